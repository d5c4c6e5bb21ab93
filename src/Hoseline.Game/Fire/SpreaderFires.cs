using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Fire;

/// <summary>
/// Lays out the hidden fires of a fire spreader placed from a level file: one at each of <see cref="places"/>
/// (relative to the spreader), starting at <see cref="size"/>. Runs before the spreader takes their places.
/// </summary>
public class SpreaderFires : Behaviour
{
    /// <summary>Where the spreader's fires stand, relative to it.</summary>
    public Vector3[] places = Array.Empty<Vector3>();
    /// <summary>The size each of its fires starts at.</summary>
    public float size = 6f;

    protected override void Awake()
    {
        var spreader = SceneObject.Get<FireSpreader>();
        if (spreader == null || spreader.fire.Length > 0 || places.Length == 0) return;
        if (!TemplateRegistry.TryGet("HeldFire", out var held)) return;
        var fires = new SceneObject[places.Length];
        for (int i = 0; i < places.Length; i++)
        {
            var f = Templates.Spawn(held, SceneObject);
            f.LocalPosition = places[i];
            var s = f.Get<FireSize>();
            if (s != null) s.size = size;
            fires[i] = f;
        }
        spreader.fire = fires;
    }
}
