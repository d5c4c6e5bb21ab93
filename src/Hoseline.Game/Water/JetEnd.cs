using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Water;

/// <summary>
/// Tells the player whether the water gets there. Where the beam hits a fire, steam rises over the splash; where
/// it hits nothing (the fire aimed at is out of reach), the water falls off the end of the beam in drops to the
/// ground instead of splashing. Against a wall or a crate there is the plain splash.
/// </summary>
public sealed class JetEnd : Behaviour
{
    public WaterJet? jet;
    /// <summary>Rises from the point where the water meets a fire.</summary>
    public ParticleEmitter? steam;
    /// <summary>Falls from the end of a beam that reached nothing.</summary>
    public ParticleEmitter? dribble;

    /// <summary>This frame's end of the beam: on a fire, on something else, or short in the air.</summary>
    public JetEndKind Kind { get; private set; }

    protected override void LateUpdate()
    {
        if (jet == null) return;
        bool running = jet.IsActiveAndEnabled && jet.Running && jet.Distance >= WaterContact.MinimumBeam;
        Kind = !running ? JetEndKind.None : !jet.HitSomething ? JetEndKind.Short : IsFire(jet.HitObject) ? JetEndKind.Fire : JetEndKind.Surface;
        if (steam != null)
        {
            if (Kind == JetEndKind.Fire) steam.SceneObject.Position = jet.EndPoint;
            Run(steam, Kind == JetEndKind.Fire);
        }
        if (dribble != null)
        {
            if (Kind == JetEndKind.Short) dribble.SceneObject.Position = jet.EndPoint;
            Run(dribble, Kind == JetEndKind.Short);
        }
    }

    private static bool IsFire(SceneObject? o)
    {
        // A fire's volume sits on its root; a burning thing's on one of its parts.
        for (int i = 0; o != null && i < 3; i++, o = o.Parent)
            if (o.CompareTag("Fire")) return true;
        return false;
    }

    private static void Run(ParticleEmitter e, bool on)
    {
        if (on && !e.isPlaying) e.Play();
        else if (!on && e.isPlaying) e.Stop();
    }

    /// <summary>Puts the steam and the dribble on the runner's jet.</summary>
    public static JetEnd Build(SceneObject jetObject, WaterJet jet)
    {
        // Straight up over the hit, whichever way the hose points (the jet stays level).
        var steamObject = new SceneObject("Steam", jetObject) { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f) };
        var steam = steamObject.Add<ParticleEmitter>();
        steam.playOnAwake = false;
        steam.emissionRate = 22f;
        steam.lifetime = 1.1f;
        steam.startSpeed = 1.8f;
        steam.startSize = 0.55f;
        steam.endSizeFactor = 3f;
        steam.coneAngle = 18f;
        steam.shapeRadius = 0.25f;
        steam.variation = 0.35f;
        steam.startColor = new Color(0.92f, 0.93f, 0.95f, 0.7f);
        steam.endColor = new Color(0.7f, 0.72f, 0.76f, 0f);
        steam.simulationSpace = SimulationSpace.World;
        steam.blend = BlendMode.Alpha;

        // On along the beam a little, bending down to the ground.
        var dribbleObject = new SceneObject("Dribble", jetObject) { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 7f) };
        var dribble = dribbleObject.Add<ParticleEmitter>();
        dribble.playOnAwake = false;
        dribble.emissionRate = 45f;
        dribble.lifetime = 0.6f;
        dribble.startSpeed = 2.2f;
        dribble.startSize = 0.2f;
        dribble.endSizeFactor = 0.7f;
        dribble.coneAngle = 14f;
        dribble.variation = 0.3f;
        dribble.gravityModifier = 2f;
        dribble.maxParticles = 60;
        dribble.startColor = new Color(0.55f, 0.8f, 1f, 0.95f);
        dribble.endColor = new Color(0.55f, 0.8f, 1f, 0.2f);
        dribble.simulationSpace = SimulationSpace.World;
        dribble.blend = BlendMode.Alpha;

        var end = jetObject.Add<JetEnd>();
        end.jet = jet;
        end.steam = steam;
        end.dribble = dribble;
        return end;
    }
}

/// <summary>Where the jet's water ends up.</summary>
public enum JetEndKind
{
    None = 0,
    Fire = 1,
    Surface = 2,
    Short = 3,
}
