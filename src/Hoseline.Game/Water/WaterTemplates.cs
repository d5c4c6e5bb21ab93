/*
 * Assembles the BucketPad template as a tree of scene objects and registers its builder by name.
 * The root has two branches: the pad with its trigger box, and the hanger carrying hatch, hatch
 * target and bucket. What the breakage shows is built in advance under the bucket and kept
 * inactive or silent. The two behaviours are added last, because their fields take direct
 * references to objects made earlier, and the falling and breaking are left to them.
 */
using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Water;

/// <summary>
/// The bucket pad: a pressure pad and, on a gallows beside it, a bucket of water held up by a hatch. Stepping on the
/// pad slides the hatch away; the bucket falls, breaks on the street and leaves a puddle to refill from.
/// The level may move the "Hanger" (gallows, hatch and bucket) and the hatch's "Hanger/Hatch Target".
/// </summary>
public static class WaterTemplates
{
    /// <summary>Where the bucket hangs, relative to the pad.</summary>
    public static readonly Vector3 BucketOffset = new(2.6f, 0f, 0f);
    /// <summary>
    /// Height of the bucket's centre above the hanger's origin, not of its underside. Posts, beam,
    /// rope and hatch derive from it: 3.4 puts the beam at 4.3 and the hatch at 2.95.
    /// </summary>
    public const float BucketHeight = 3.4f;

    /// <summary>
    /// SetupListGenerator lists this method through the attribute, so it must stay static, void,
    /// without parameters and not private, or the build fails. It passes the builder as a delegate
    /// and builds nothing itself.
    /// </summary>
    [TemplateSource]
    internal static void Register() => TemplateRegistry.Register("BucketPad", BuildBucketPad);

    private static SceneObject BuildBucketPad()
    {
        var root = Templates.Create("BucketPad");
        var wood = Color.FromHex(0x9A6B43);
        var band = Color.FromHex(0x5B5F66);
        var water = Color.FromHex(0x2F8FE8);

        var pad = new SceneObject("Pad", root);
        pad.Add(new BoxCollider { isTrigger = true, size = new Vector3(1.6f, 0.6f, 1.6f), center = new Vector3(0f, 0.3f, 0f) });
        Models.AddPart(pad, "Plate", MeshKind.Box, Color.FromHex(0xE0352B), new Vector3(0f, 0.07f, 0f), new Vector3(1.6f, 0.14f, 1.6f), castShadow: false);
        Models.AddPart(pad, "Button", MeshKind.Cylinder, Color.FromHex(0xFFFFFF), new Vector3(0f, 0.16f, 0f), new Vector3(1.0f, 0.06f, 1.0f), castShadow: false);
        Models.AddPart(pad, "Mark", MeshKind.Cylinder, water, new Vector3(0f, 0.2f, 0f), new Vector3(0.5f, 0.03f, 0.5f), castShadow: false);

        var hanger = new SceneObject("Hanger", root) { LocalPosition = BucketOffset };
        // A post is 4.3 tall and centred at 2.15, so its foot stands at the hanger's origin and
        // its top meets the beam's centre line.
        foreach (var z in new[] { -0.9f, 0.9f })
            Models.AddPart(hanger, "Post", MeshKind.Box, wood, new Vector3(0f, (BucketHeight + 0.9f) / 2f, z), new Vector3(0.18f, BucketHeight + 0.9f, 0.18f));
        Models.AddPart(hanger, "Beam", MeshKind.Box, wood, new Vector3(0f, BucketHeight + 0.9f, 0f), new Vector3(0.2f, 0.18f, 2.0f));
        Models.AddPart(hanger, "Rope", MeshKind.Cylinder, Color.FromHex(0xD8C9A0), new Vector3(0f, BucketHeight + 0.55f, 0f), new Vector3(0.04f, 0.6f, 0.04f), castShadow: false);
        // The plank's top is at 2.95 + 0.04 = 2.99, just under the bucket's underside at 3.4 - 0.4
        // = 3.0. Changing the bucket's height means changing the 0.45 too.
        var hatch = new SceneObject("Hatch", hanger) { LocalPosition = new Vector3(0f, BucketHeight - 0.45f, 0f) };
        Models.AddPart(hatch, "Plank", MeshKind.Box, Color.FromHex(0x7A5233), Vector3.Zero, new Vector3(0.9f, 0.08f, 0.9f));
        // A sibling of the hatch, so both share the hanger's space and move with it. At 1.6 aside
        // the plank spans x 1.15 to 2.05, clear of the bucket's 0.35 half width.
        var hatchTarget = new SceneObject("Hatch Target", hanger) { LocalPosition = new Vector3(1.6f, BucketHeight - 0.45f, 0f) };

        var bucket = new SceneObject("Bucket", hanger) { LocalPosition = new Vector3(0f, BucketHeight, 0f) };
        bucket.Add(new BoxCollider { size = new Vector3(0.7f, 0.8f, 0.7f) });
        // Kinematic from the start, so gravity leaves the bucket hanging until that flag is
        // cleared.
        var body = bucket.Add(new Rigidbody { isKinematic = true, mass = 2f });
        var model = new SceneObject("Model", bucket);
        Models.AddPart(model, "Staves", MeshKind.Cylinder, wood, Vector3.Zero, new Vector3(0.72f, 0.8f, 0.72f));
        foreach (var y in new[] { -0.25f, 0.25f })
            Models.AddPart(model, "Band", MeshKind.Cylinder, band, new Vector3(0f, y, 0f), new Vector3(0.76f, 0.07f, 0.76f), castShadow: false);
        Models.AddPart(model, "Water", MeshKind.Cylinder, water, new Vector3(0f, 0.38f, 0f), new Vector3(0.62f, 0.04f, 0.62f), castShadow: false);

        // What the bucket leaves: a puddle that refills the tank, the broken staves and a splash.
        var puddle = new SceneObject("Water", bucket) { Tag = "Refill", Layer = GameLayers.IgnoreRaycast };
        puddle.Add(new BoxCollider { isTrigger = true, size = new Vector3(3f, 2f, 3f), center = new Vector3(0f, 1f, 0f) });
        new SceneObject("Rim", puddle) { LocalPosition = new Vector3(0f, 0.005f, 0f) }
            .Add(new SpriteRenderer { color = new Color(0.62f, 0.85f, 1f, 0.95f), size = new Vector2(3.3f), flat = true, round = true });
        // Lies 0.007 above the rim so the two flat sprites don't flicker, and is 0.3 narrower,
        // which leaves a 0.15 ring showing.
        new SceneObject("Pool", puddle) { LocalPosition = new Vector3(0f, 0.012f, 0f) }
            .Add(new SpriteRenderer { color = new Color(0.18f, 0.52f, 0.93f, 0.9f), size = new Vector2(3f), flat = true, round = true });
        new SceneObject("Drops", puddle) { LocalPosition = new Vector3(0f, 0.1f, 0f) }.Add(new ParticleEmitter
        {
            playOnAwake = true, loop = true, emissionRate = 6f, lifetime = 1.2f, startSpeed = 1.6f, startSize = 0.18f,
            startColor = new Color(0.7f, 0.9f, 1f, 0.9f), endColor = new Color(0.7f, 0.9f, 1f, 0f), coneAngle = 30f,
            gravityModifier = 0.25f, blend = BlendMode.Alpha, maxParticles = 12,
        });
        // Drops has playOnAwake set, so the puddle must start inactive along with its trigger.
        puddle.SetActive(false);

        var broken = new SceneObject("Broken Bucket", bucket);
        for (int i = 0; i < 6; i++)
        {
            // Six staves 60 degrees apart, at 15, 75 and so on to 315; the extra 20 degrees below
            // turns each one off the radial line.
            float a = i * 60f + 15f;
            var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, a, 0f));
            Models.AddPart(broken, "Stave", MeshKind.Box, wood, dir * 0.45f + new Vector3(0f, -0.36f, 0f), new Vector3(0.16f, 0.05f, 0.6f),
                MathUtil.Euler(0f, a + 20f, 0f));
        }
        Models.AddPart(broken, "Band", MeshKind.Cylinder, band, new Vector3(0.1f, -0.37f, 0.05f), new Vector3(0.8f, 0.03f, 0.8f), castShadow: false);
        broken.SetActive(false);

        // Add returns the emitter, so splash is the component and not its object. With no emission
        // rate and no play on awake it stays silent until played; the burst of 40 fits under the
        // cap of 50.
        var splash = new SceneObject("Splash", bucket).Add(new ParticleEmitter
        {
            playOnAwake = false, loop = false, emissionRate = 0f, burstCount = 40, lifetime = 0.9f, startSpeed = 4.5f, startSize = 0.3f,
            startColor = new Color(0.75f, 0.9f, 1f, 0.95f), endColor = new Color(0.75f, 0.9f, 1f, 0f), coneAngle = 75f, gravityModifier = 1f,
            blend = BlendMode.Alpha, maxParticles = 50, simulationSpace = SimulationSpace.World,
        });

        bucket.Add(new WaterBucket { ps = splash, water = puddle, destroyedBucket = broken });
        // Takes the bucket's Rigidbody, not its object, and sits on the pad beside the trigger
        // box.
        pad.Add(new WaterBucketTrigger { waterBucket = body, moveToSide = hatch, targetPos = hatchTarget });
        return root;
    }
}
