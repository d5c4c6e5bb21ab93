using System.Numerics;
using System.Runtime.CompilerServices;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;

namespace Hoseline.Platform.Physics;

/// <summary>
/// What the physics engine is never handed: a position, rotation or velocity that is not finite or beyond any
/// level, and shapes of such sizes. A refused pose or velocity leaves the body as it was (one log line per object
/// and kind); a refused size is built at the nearest sane size. Either way the step goes on, and the bad value does
/// not spread to whatever the body touches.
/// </summary>
internal sealed class BodyGuard
{
    private enum Refusal : byte { Position, Rotation, Velocity, Spin }

    private readonly HashSet<(SceneObject, Refusal)> _refused = new();

    private static bool Sane(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    public void SetPosition(BodyLink link, Vector3 position)
    {
        if (PhysicsWorld.Sane(position, PhysicsWorld.MaxCoordinate)) link.Body.Position = position.ToJ();
        else Refuse(link, Refusal.Position, position.ToString());
    }

    public void SetOrientation(BodyLink link, Quaternion rotation)
    {
        if (Sane(rotation)) link.Body.Orientation = rotation.ToJ();
        else Refuse(link, Refusal.Rotation, rotation.ToString());
    }

    public void SetVelocity(BodyLink link, Vector3 velocity)
    {
        if (PhysicsWorld.Sane(velocity, PhysicsWorld.MaxSpeed)) link.Body.Velocity = velocity.ToJ();
        else Refuse(link, Refusal.Velocity, velocity.ToString());
    }

    public void SetAngularVelocity(BodyLink link, Vector3 spin)
    {
        if (PhysicsWorld.Sane(spin, PhysicsWorld.MaxSpeed)) link.Body.AngularVelocity = spin.ToJ();
        else Refuse(link, Refusal.Spin, spin.ToString());
    }

    private void Refuse(BodyLink link, Refusal kind, string value)
    {
        if (_refused.Add((link.Obj, kind)))
            Log.Warn($"physics: refused the {kind.ToString().ToLowerInvariant()} {value} of \"{link.Obj.Name}\"; its body is left as it was");
    }
}

/// <summary>Sizes a shape can be built with: finite, at least the smallest extent, at most <see cref="MaxExtent"/>.</summary>
internal static class ShapeGuard
{
    /// <summary>The largest size along any axis a shape is built with.</summary>
    public const float MaxExtent = 1e4f;

    private static readonly ConditionalWeakTable<Collider, object> Warned = new();

    /// <summary><paramref name="p"/> itself when it can be built, else the nearest sane parameters (logged once per collider).</summary>
    public static ShapeParams Sane(Collider owner, in ShapeParams p, float minExtent)
    {
        var dims = new Vector3(Clamp(p.Dims.X, minExtent), Clamp(p.Dims.Y, 0f), Clamp(p.Dims.Z, 0f));
        var offset = PhysicsWorld.Sane(p.Offset, PhysicsWorld.MaxCoordinate) ? p.Offset : Vector3.Zero;
        if (dims == p.Dims && offset == p.Offset) return p;
        if (Warned.TryAdd(owner, Warned))
            Log.Warn($"physics: the {p.Kind.ToString().ToLowerInvariant()} collider of \"{owner.SceneObject?.Name}\" asked for size {p.Dims} at {p.Offset}; built as {dims} at {offset}");
        return p with { Dims = dims, Offset = offset };
    }

    private static float Clamp(float v, float min) => v >= min ? MathF.Min(v, MaxExtent) : min; // NaN takes the least
}
