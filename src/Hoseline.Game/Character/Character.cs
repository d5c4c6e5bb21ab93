using System.Numerics;
using Hoseline.Game.Water;
using Hoseline.Platform.Input;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Character;

/// <summary>
/// The alternative runner: runs forward on its own, steers sideways with the finger's horizontal drag and
/// points its jet at the obstacle ahead.
/// </summary>
public sealed class Character : Behaviour
{
    public Vector2 lastPos;
    public float xMovement;
    public float x;
    public ParticleEmitter? waterPs;
    public WaterJet? water;
    public float attackRange = 5f;
    public float growSpeed = 2f;
    public float shrinkTime = 4f;
    public float range;
    public Rigidbody? rb;
    public float speed;
    public float damping = 1f;

    protected override void Update()
    {
        if (GameInput.PointerHeld)
        {
            xMovement = GameInput.TouchCount > 0 ? GameInput.GetTouch(0).DeltaPosition.X : GameInput.PointerDelta.X;
        }
        else
        {
            xMovement = 0f;
            lastPos = Vector2.Zero;
        }
        x = xMovement * damping;
        if (rb != null) rb.velocity = Vector3.UnitZ * speed + Vector3.UnitX * x;

        float dt = GameTime.DeltaTime;
        var origin = SceneObject.Position;
        if (Physics.Raycast(origin, SceneObject.Forward, out var hit, attackRange))
        {
            if (!hit.sceneObject.CompareTag("Obstacle")) return;
            range = hit.sceneObject.Position.Z - origin.Z;
            if (water != null) water.MaxLength = MathUtil.Lerp(water.MaxLength, range, growSpeed * dt);
        }
        else if (water != null)
        {
            water.MaxLength = MathUtil.Lerp(water.MaxLength, 0f, shrinkTime * dt);
        }
    }
}

/// <summary>Publishes its object's position to every shader as "_PlayerPos".</summary>
#pragma warning disable CS8981 // the scene knows this behaviour by its lower-case name
public sealed class playerpos : Behaviour
{
    protected override void Update()
    {
        var p = SceneObject.Position;
        ShaderGlobals.SetVector("_PlayerPos", new Vector4(p.X, p.Y, p.Z, 0f));
    }
}
#pragma warning restore CS8981
