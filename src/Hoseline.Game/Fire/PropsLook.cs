using System.Numerics;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Fire;

/// <summary>
/// Keeps a wall's coping stone a few centimetres proud of the brickwork on every side, however long or thin
/// the level made the wall (a plain child scale would overhang a long wall by half a metre at each end).
/// </summary>
public sealed class WallCap : Behaviour
{
    public SceneObject? cap;
    /// <summary>Overhang on each side, in world units.</summary>
    public float overhang = 0.04f;
    public float thickness = 0.08f;

    protected override void Awake()
    {
        if (cap == null) return;
        var s = SceneObject.LossyScale;
        float sx = MathF.Max(MathF.Abs(s.X), 0.01f), sy = MathF.Max(MathF.Abs(s.Y), 0.01f), sz = MathF.Max(MathF.Abs(s.Z), 0.01f);
        cap.LocalScale = new Vector3(1f + 2f * overhang / sx, thickness / sy, 1f + 2f * overhang / sz);
        cap.LocalPosition = new Vector3(0f, 1f + 0.5f * thickness / sy - 0.02f / sy, 0f);
    }
}
