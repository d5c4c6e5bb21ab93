using System.Numerics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Water;

/// <summary>
/// Tells the player whether the water gets there. Where the beam hits a fire, blue spray flies back off the flames
/// and steam rises; where it hits nothing (the fire aimed at is out of reach), the water falls off the end of the
/// beam in drops that fan out and fall, short of the fire. Against a wall or a crate there is the plain splash.
/// </summary>
public sealed class JetEnd : Behaviour
{
    public WaterJet? jet;
    /// <summary>Rises from the point where the water meets a fire.</summary>
    public ParticleEmitter? steam;
    /// <summary>Flung back off the flames where the water meets a fire, bluer than the splash on a wall.</summary>
    public ParticleEmitter? spray;
    /// <summary>Breaks off the end of a beam that reached nothing and falls.</summary>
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
        if (spray != null)
        {
            if (Kind == JetEndKind.Fire) spray.SceneObject.Position = jet.EndPoint;
            Run(spray, Kind == JetEndKind.Fire);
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
        steam.emissionRate = 26f;
        steam.lifetime = 1.2f;
        steam.startSpeed = 2f;
        steam.startSize = 0.6f;
        steam.endSizeFactor = 3.2f;
        steam.coneAngle = 18f;
        steam.shapeRadius = 0.25f;
        steam.variation = 0.35f;
        // Grey enough to show against a pale street, where white would vanish.
        steam.startColor = new Color(0.6f, 0.64f, 0.7f, 0.85f);
        steam.endColor = new Color(0.85f, 0.87f, 0.9f, 0f);
        steam.simulationSpace = SimulationSpace.World;
        steam.blend = BlendMode.Alpha;

        // Up and back towards the firefighter.
        var sprayObject = new SceneObject("Spray", jetObject) { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI * 2f / 3f) };
        var spray = sprayObject.Add<ParticleEmitter>();
        spray.playOnAwake = false;
        spray.emissionRate = 60f;
        spray.lifetime = 0.6f;
        spray.startSpeed = 4f;
        spray.startSize = 0.26f;
        spray.endSizeFactor = 0.6f;
        spray.coneAngle = 40f;
        spray.variation = 0.4f;
        spray.gravityModifier = 1.5f;
        spray.maxParticles = 60;
        spray.startColor = new Color(0.25f, 0.58f, 1f, 1f);
        spray.endColor = new Color(0.45f, 0.75f, 1f, 0f);
        spray.simulationSpace = SimulationSpace.World;
        spray.blend = BlendMode.Alpha;

        // The beam breaks up into drops that fan out forwards and fall: seen from behind and above, they must leave
        // the beam's line (anything below its end hides behind the beam itself).
        var dribbleObject = new SceneObject("Dribble", jetObject) { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 8f) };
        var dribble = dribbleObject.Add<ParticleEmitter>();
        dribble.playOnAwake = false;
        dribble.emissionRate = 55f;
        dribble.lifetime = 0.7f;
        dribble.startSpeed = 2.6f;
        dribble.startSize = 0.24f;
        dribble.endSizeFactor = 0.6f;
        dribble.coneAngle = 60f;
        dribble.variation = 0.35f;
        dribble.gravityModifier = 1.1f;
        dribble.maxParticles = 60;
        dribble.startColor = new Color(0.25f, 0.58f, 1f, 1f);
        dribble.endColor = new Color(0.35f, 0.65f, 1f, 0.25f);
        dribble.simulationSpace = SimulationSpace.World;
        dribble.blend = BlendMode.Alpha;

        var end = jetObject.Add<JetEnd>();
        end.jet = jet;
        end.steam = steam;
        end.spray = spray;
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
