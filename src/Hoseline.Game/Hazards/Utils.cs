using System.Numerics;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using PhysicsApi = Hoseline.Platform.Physics.Physics;

namespace Hoseline.Game.Hazards;

/// <summary>
/// Ballistics for everything the game throws: the launch velocity that lands a body on a point at a given
/// elevation, and a dashed preview of a throw. One lives for the whole run; a later one removes its own object.
/// </summary>
public sealed class Utils : Behaviour
{
    public static Utils? Instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly PerGame<Utils> TheInstance = new(nameof(Instance));

    protected override void Awake()
    {
        if (Instance.Exists() && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.SurviveSceneLoad();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// The launch velocity that carries a body from <paramref name="startPosition"/> to <paramref name="Target"/>
    /// leaving at <paramref name="angle"/> degrees above the horizontal; zero when no speed reaches the target at that
    /// elevation (see <see cref="TryBallisticVel"/>).
    /// </summary>
    public static Vector3 BallisticVel(Vector3 startPosition, Vector3 Target, float angle) =>
        TryBallisticVel(startPosition, Target, angle, out var v) ? v : Vector3.Zero;

    /// <summary>The same for a target given as an offset from the launch point.</summary>
    public static Vector3 BallisticVel(Vector3 Target, float angle) => BallisticVel(Vector3.Zero, Target, angle);

    /// <summary>
    /// The exact launch velocity at elevation <paramref name="angle"/> (degrees) whose arc under the physics' gravity
    /// passes through <paramref name="target"/>. False when none does: the target straight above or below the start,
    /// or at or above the line of the elevation (no speed climbs that steeply), or values that are not numbers.
    /// </summary>
    public static bool TryBallisticVel(Vector3 startPosition, Vector3 target, float angle, out Vector3 velocity)
    {
        velocity = Vector3.Zero;
        var d = target - startPosition;
        float h = d.Y;
        var flat = new Vector3(d.X, 0f, d.Z);
        float dist = flat.Length();
        float a = angle * (MathF.PI / 180f);
        float cos = MathF.Cos(a);
        float g = PhysicsApi.gravity.Length();
        if (!(dist > 1e-4f) || !float.IsFinite(dist) || !float.IsFinite(h) || !(cos > 1e-4f) || !(g > 0f) || !float.IsFinite(g)) return false;
        // How far the straight line at the elevation passes above the target: what gravity must pull the body down.
        float drop = dist * MathF.Tan(a) - h;
        if (!(drop > 1e-4f)) return false;
        // With x = v cos(a) t and y = v sin(a) t - g t² / 2 through (dist, h): v² = g dist² / (2 cos²(a) drop).
        float speed = dist / cos * MathF.Sqrt(g / (2f * drop));
        velocity = flat / dist * (speed * cos) + new Vector3(0f, speed * MathF.Sin(a), 0f);
        // The physics adds a step's gravity to a body's velocity before moving it, which runs it half a step's
        // gravity lower than the smooth arc all the way: give that half step back.
        velocity.Y += g * GameTime.FixedDeltaTime * 0.5f;
        if (!float.IsFinite(velocity.X) || !float.IsFinite(velocity.Y) || !float.IsFinite(velocity.Z))
        {
            velocity = Vector3.Zero;
            return false;
        }
        return true;
    }

    /// <summary>
    /// <paramref name="steps"/> × <paramref name="amount"/> predicted positions of <paramref name="rigidbody"/> thrown
    /// from <paramref name="pos"/> with <paramref name="velocity"/>: <paramref name="amount"/> dashes of
    /// <paramref name="steps"/> points along the path, with gaps of 40 to 79 steps before each.
    /// </summary>
    public static Vector3[] Plot(Rigidbody? rigidbody, Vector3 pos, Vector3 velocity, int steps, int amount)
    {
        steps = Math.Max(0, steps);
        amount = Math.Max(0, amount);
        var points = new Vector3[steps * amount];
        float timestep = GameTime.FixedDeltaTime / PhysicsApi.defaultSolverVelocityIterations;
        var gravityAccel = PhysicsApi.gravity * timestep * timestep;
        float dragFactor = 1f - timestep * (rigidbody?.drag ?? 0f);
        var moveStep = velocity * timestep;
        void Advance()
        {
            moveStep += gravityAccel;
            moveStep *= dragFactor;
            pos += moveStep;
        }
        for (int j = 0; j < amount; j++)
        {
            for (int k = 0; k < GameRandom.Range(40, 80); k++) Advance();
            for (int s = 0; s < steps; s++)
            {
                Advance();
                points[j * steps + s] = pos;
            }
        }
        return points;
    }
}
