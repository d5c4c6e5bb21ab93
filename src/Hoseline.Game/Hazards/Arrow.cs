using Hoseline.Platform.Scene;

namespace Hoseline.Game.Hazards;

/// <summary>A pointer that turns, level with the ground, towards the level's refill zone.</summary>
public sealed class Arrow : Behaviour
{
    /// <summary>What it points at: the first refill zone it finds.</summary>
    public SceneObject? fill;

    protected override void OnEnable() => fill = null;

    protected override void Update()
    {
        if (fill == null || fill.IsDestroyed)
        {
            fill = FindWithTag("Refill");
            return;
        }
        var from = SceneObject.Position;
        var to = fill.Position;
        if ((to - from).LengthSquared() < 1e-8f) return;
        SceneObject.LookAt(to);
        var e = SceneObject.LocalEulerAngles;
        SceneObject.LocalEulerAngles = e with { X = 0f };
    }
}
