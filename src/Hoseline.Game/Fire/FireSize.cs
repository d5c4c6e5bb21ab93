using System.Numerics;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Fire;

/// <summary>
/// The size a placed fire starts at (the scale of its visual), so that a level can set one fire burning at
/// full size and another just catching. Applied once, when the fire first appears; 0 keeps the template's size.
/// </summary>
public class FireSize : Behaviour
{
    /// <summary>The fire's starting size (the scale of its flames); 0 keeps the template's.</summary>
    public float size;

    protected override void Awake()
    {
        if (!(size > 0f)) return;
        var f = SceneObject.Get<Fire>();
        var visual = f?.fire ?? (SceneObject.ChildCount > 0 ? SceneObject.GetChild(0) : null);
        if (visual != null) visual.LocalScale = new Vector3(size);
    }
}
