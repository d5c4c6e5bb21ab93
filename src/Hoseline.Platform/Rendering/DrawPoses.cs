using System.Numerics;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Rendering;

/// <summary>
/// Where a frame draws things: objects moved by the physics steps (and everything under them) are drawn between
/// their last two step poses, everything else where it is. Gathered once per frame from the scene; the game keeps
/// reading the stepped poses.
/// </summary>
public sealed class DrawPoses
{
    private readonly Dictionary<SceneObject, int> _moved = new(64);
    private readonly List<Matrix4x4> _corrections = new(8);
    private readonly List<SceneObject> _roots = new(8);
    private readonly Stack<SceneObject> _walk = new(64);

    /// <summary>Reads this frame's draw poses from the scene's physics (nothing to do when it has none).</summary>
    public void Gather(Scene.Scene scene)
    {
        _moved.Clear();
        _corrections.Clear();
        _roots.Clear();
        if (!scene.HasPhysics) return;
        var physics = scene.Physics;
        for (int i = 0; i < physics.SmoothedCount; i++)
        {
            if (!physics.TryGetDrawPose(i, out var obj, out var pos, out var rot)) continue;
            var world = obj.LocalToWorld;
            if (!Matrix4x4.Invert(world, out var inverse)) continue;
            // Same scale, the drawn turn and place: the difference maps the stepped world onto the drawn one.
            var drawn = Matrix4x4.CreateScale(obj.LossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
            _moved[obj] = _corrections.Count;
            _corrections.Add(inverse * drawn);
            _roots.Add(obj);
        }
        // Children ride along, except those that are smoothed roots themselves (their own step poses already
        // include their parent's move).
        for (int r = 0; r < _roots.Count; r++)
        {
            int index = _moved[_roots[r]];
            _walk.Clear();
            _walk.Push(_roots[r]);
            while (_walk.Count > 0)
            {
                var o = _walk.Pop();
                var children = o.Children;
                for (int c = 0; c < children.Count; c++)
                {
                    var child = children[c];
                    if (_moved.TryGetValue(child, out int other) && _roots[other] == child) continue;
                    _moved[child] = index;
                    _walk.Push(child);
                }
            }
        }
    }

    /// <summary>Moves a world placement of something on <paramref name="obj"/> to where the frame draws it.</summary>
    public void Apply(SceneObject obj, ref Matrix4x4 world)
    {
        if (_moved.Count != 0 && _moved.TryGetValue(obj, out int i)) world *= _corrections[i];
    }

    /// <summary>The world placement <paramref name="obj"/> is drawn at.</summary>
    public Matrix4x4 WorldOf(SceneObject obj)
    {
        var m = obj.LocalToWorld;
        Apply(obj, ref m);
        return m;
    }

    /// <summary>Where <paramref name="obj"/> is drawn.</summary>
    public Vector3 PositionOf(SceneObject obj) =>
        _moved.Count != 0 && _moved.TryGetValue(obj, out int i) ? Vector3.Transform(obj.Position, _corrections[i]) : obj.Position;

    /// <summary>A world direction of <paramref name="obj"/> (its forward, say) turned the way the frame draws it.</summary>
    public Vector3 DirectionOf(SceneObject obj, Vector3 direction) =>
        _moved.Count != 0 && _moved.TryGetValue(obj, out int i) ? Vector3.TransformNormal(direction, _corrections[i]) : direction;
}
