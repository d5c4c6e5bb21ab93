/*
 * Builds a demo scene in one call and then leaves it running on its own. Build lays out the world,
 * calls BuildFire for the main fire and any extra ones, and calls BuildInterface last because the
 * interface needs the finished water beam. The helpers create scene objects and hand back what
 * their callers go on to configure. After that the nested behaviours animate the scene from
 * GameTime: props bob, the pipe pours, the jet pulses, the scorch fades in and the gauges move.
 * The beam is the one object shared between world and interface: Pulse writes its width, while the
 * spray button writes its length.
 */
using System.Numerics;
using Hoseline.Game.Presentation.Sound;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;
using Camera = Hoseline.Platform.Rendering.Camera;
using Color = Hoseline.Platform.Rendering.Color;

namespace Hoseline.Samples;

/// <summary>
/// A small scene that shows every drawing feature: the ground and a
/// track, lit primitives and composed trees, a burning fire with smoke and a scorch mark, a firefighter spraying
/// a water jet, and the interface.
/// </summary>
public static class Showcase
{
    private static readonly uint[] Palette =
    [
        0xE8684A, 0x4A90D9, 0xF2B84B, 0x59A84B, 0x9B7FE0, 0xE57373, 0x4FC3C8, 0xF08A5D, 0x7CB342, 0xBA68C8,
    ];

    /// <summary>Builds the scene in the playing scene; <paramref name="extraProps"/> more props and
    /// <paramref name="extraFires"/> more fires (about 100 particles each) load it for frame-time runs.</summary>
    public static void Build(int extraProps = 0, int extraFires = 0)
    {
        // The fixed seed gives the same layout on each run, so frame times can be compared. Props
        // and then trees draw from this one sequence, so adding or reordering a draw, or passing
        // extraProps, moves everything placed after it.
        var rng = new Random(7);

        var camera = new SceneObject("Main Camera") { Position = new Vector3(0f, 7.5f, -9f) };
        // The camera sits above and behind the firefighter and looks from there towards a point
        // 2.2 up at z = 6, so its position has to be set before this direction is computed.
        camera.Rotation = MathUtil.LookRotation(new Vector3(0f, 2.2f, 6f) - camera.Position, Vector3.UnitY);
        var cam = camera.Add<Camera>();
        cam.fieldOfView = 60f;
        Camera.main = cam;

        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 18f;
        RenderSettings.fogEndDistance = 65f;

        var ground = new SceneObject("Ground") { LocalScale = new Vector3(240f, 1f, 240f) };
        var g = ground.Add<MeshRenderer>();
        g.mesh = MeshKind.Plane;
        g.material = new Material(Color.FromHex(0x86CC5E), "Grass");
        g.castShadow = false;
        g.receiveShadows = true;

        // The track lies 0.01 above the ground so that the two flat planes do not fight for the
        // same depth; the scorch mark sits higher still, at 0.02.
        var track = new SceneObject("Track") { Position = new Vector3(0f, 0.01f, 60f), LocalScale = new Vector3(5f, 1f, 150f) };
        var t = track.Add<MeshRenderer>();
        t.mesh = MeshKind.Plane;
        t.material = new Material(Color.FromHex(0xF1DDB8), "Sand");
        t.castShadow = false;
        t.receiveShadows = true;

        // Props along both sides of the track.
        int props = 26 + extraProps;
        // A box takes six random draws, a cylinder or cone five and a sphere four, because the
        // height and depth draws are made only for the shapes that use them.
        for (int i = 0; i < props; i++)
        {
            // Even props go left and odd ones right. Without extra props, i / 2 is a whole-number
            // row that both sides share: props 4 and 5 are in row 2 and start at z = 1 + 2 * 4.2 =
            // 9.4, plus up to 2 of jitter each.
            float side = i % 2 == 0 ? -1f : 1f;
            // A crowd of extra props fills the fields on both sides up to the fog.
            float z = extraProps > 0 ? 1f + (float)rng.NextDouble() * 90f : 1f + (i / 2) * 4.2f + (float)rng.NextDouble() * 2f;
            // The 3.8 offset keeps prop centres off the track; they reach out to 9.8 normally, or
            // to 33.8 when a crowd is asked for.
            float x = side * (3.8f + (float)rng.NextDouble() * (extraProps > 0 ? 30f : 6f));
            // Remainder 6 takes the default arm, so four props in each run of seven are boxes (0,
            // 3, 4 and 6), with one sphere, one cylinder and one cone.
            var kind = (i % 7) switch { 0 or 3 => MeshKind.Box, 1 => MeshKind.Sphere, 2 => MeshKind.Cylinder, 4 => MeshKind.Box, 5 => MeshKind.Cone, _ => MeshKind.Box };
            float w = 0.8f + (float)rng.NextDouble() * 1.4f;
            // A sphere reuses its width as its height to stay round.
            float h = kind == MeshKind.Sphere ? w : 0.8f + (float)rng.NextDouble() * 2.6f;
            var o = new SceneObject($"Prop {i}")
            {
                Position = new Vector3(x, h * 0.5f, z),
                LocalScale = new Vector3(w, h, kind == MeshKind.Box ? w * (0.7f + (float)rng.NextDouble() * 0.6f) : w),
                Rotation = MathUtil.Euler(new Vector3(0f, (float)rng.NextDouble() * 40f - 20f, 0f)),
            };
            var r = o.Add<MeshRenderer>();
            r.mesh = kind;
            r.material = new Material(Color.FromHex(Palette[i % Palette.Length]), "Prop");
            // Bob takes the position it finds in Start as its resting place, so it is added after
            // the prop has been placed. With the default 26 props, numbers 1, 6, 11, 16 and 21
            // move.
            if (i % 5 == 1) o.Add<Bob>();
        }

        // Low-poly trees: a trunk and a cone of leaves on one model root.
        for (int i = 0; i < 14; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            var tree = new SceneObject($"Tree {i}") { Position = new Vector3(side * (9f + (float)rng.NextDouble() * 5f), 0f, 6f + i * 4.5f) };
            // One factor scales both the offsets and the sizes of the parts, so trunk and leaves
            // keep meeting at any tree size.
            float s = 0.8f + (float)rng.NextDouble() * 0.6f;
            Models.AddPart(tree, "Trunk", MeshKind.Cylinder, Color.FromHex(0x7A5230), new Vector3(0, 0.5f * s, 0), new Vector3(0.35f, 1f, 0.35f) * s, castShadow: false);
            Models.AddPart(tree, "Leaves", MeshKind.Cone, Color.FromHex(0x3E9E5C), new Vector3(0, 2.1f * s, 0), new Vector3(1.8f, 2.6f, 1.8f) * s);
        }

        var fire = BuildFire(new Vector3(-1.2f, 0f, 9f));
        // The sound is added here and not in BuildFire, so the extra fires burn silently and add
        // only drawing and particle load.
        fire.Add(new SoundSource { clip = ProceduralClips.Fire, loop = true, volume = 0.5f, playOnAwake = true });
        // Extra fires alternate sides and spread outwards as they recede: the first is at x = -2,
        // z = 14, the second at x = 3, z = 19, the third at x = -4, z = 24.
        for (int i = 0; i < extraFires; i++)
            BuildFire(new Vector3((i % 2 == 0 ? -1f : 1f) * (2f + i), 0f, 14f + i * 5f));

        // A burnt patch under the fire, fading in.
        var scorch = new SceneObject("Scorch") { Position = new Vector3(-1.2f, 0.02f, 9f) };
        var sp = scorch.Add<SpriteRenderer>();
        // Alpha starts at zero because FadeIn raises it from whatever value the sprite has; at 0.5
        // per second it reaches 0.42 after about 0.84 seconds.
        sp.color = new Color(0.16f, 0.12f, 0.1f, 0f);
        sp.size = new Vector2(3.2f, 3.2f);
        scorch.Add<FadeIn>().target = 0.42f;

        // The firefighter with a water jet aimed at the fire.
        var hero = new SceneObject("Firefighter") { Position = new Vector3(0.6f, 0f, 2.2f) };
        Models.AddPart(hero, "Body", MeshKind.Capsule, Color.FromHex(0xD9412B), new Vector3(0, 0.95f, 0), new Vector3(0.7f, 0.45f, 0.6f));
        Models.AddPart(hero, "Head", MeshKind.Sphere, Color.FromHex(0xF3C9A4), new Vector3(0, 1.75f, 0), new Vector3(0.5f, 0.5f, 0.5f), castShadow: false);
        Models.AddPart(hero, "Helmet", MeshKind.Cylinder, Color.FromHex(0xF2C230), new Vector3(0, 2.0f, 0), new Vector3(0.62f, 0.18f, 0.62f), castShadow: false);
        var nozzle = new SceneObject("Nozzle", hero) { LocalPosition = new Vector3(0.1f, 1.15f, 0.35f) };
        var target = fire.Position + new Vector3(0f, 0.4f, 0f);
        // The aim uses world positions, so the nozzle must already be parented and placed. It
        // stands at (0.7, 1.15, 2.55) and the target at (-1.2, 0.4, 9), which makes the beam
        // length set below about 6.8.
        nozzle.Rotation = MathUtil.LookRotation(target - nozzle.Position, Vector3.UnitY);
        Models.AddPart(nozzle, "Hose", MeshKind.Cylinder, Color.FromHex(0x444A52), new Vector3(0, 0, 0.15f), new Vector3(0.12f, 0.4f, 0.12f), MathUtil.Euler(new Vector3(90f, 0f, 0f)), castShadow: false);
        nozzle.Add(new SoundSource { clip = ProceduralClips.WaterHiss, loop = true, volume = 0.4f, playOnAwake = true });
        var beam = nozzle.Add<BeamEffect>();
        beam.width = 0.32f;
        beam.color = new Color(0.55f, 0.82f, 1f, 0.75f);
        beam.MaxLength = Vector3.Distance(target, nozzle.Position);
        // Pulse reads the beam's width once as its base, so the width is set before this component
        // is added.
        nozzle.Add<Pulse>();

        // A pipe pouring water in written segments (a stretched particle strip), and a sign board beside the track.
        var pipe = new SceneObject("Pipe") { Position = new Vector3(3.2f, 3.2f, 13f) };
        // The quarter turn that lays the pipe flat is given to the part, not to the pipe object,
        // so the spout's offset and rotation below are still measured in unturned axes.
        Models.AddPart(pipe, "Pipe", MeshKind.Cylinder, Color.FromHex(0x8A96A3), Vector3.Zero, new Vector3(0.4f, 1.2f, 0.4f), MathUtil.Euler(new Vector3(0f, 0f, 90f)), castShadow: false);
        var spout = new SceneObject("Spout", pipe) { LocalPosition = new Vector3(-0.6f, 0f, 0f), LocalRotation = MathUtil.Euler(new Vector3(90f, 0f, 0f)) };
        // The emitter makes no particles of its own: its rate is zero and it does not start by
        // itself. Pour supplies them in the spout's local space, so the strip follows the spout's
        // position and rotation.
        spout.Add(new ParticleEmitter
        {
            playOnAwake = false, emissionRate = 0f, lifetime = 0.1f, blend = BlendMode.Alpha,
            renderMode = ParticleRenderMode.Stretched, stretchedWidth = 0.22f, simulationSpace = SimulationSpace.Local,
            endColor = new Color(0.6f, 0.85f, 1f, 0.85f),
        });
        spout.Add<Pour>();
        var sign = new SceneObject("Sign") { Position = new Vector3(-3.4f, 1.6f, 16f), LocalScale = new Vector3(1.6f, 1f, 1f), Rotation = MathUtil.Euler(new Vector3(0f, 20f, 0f)) };
        var board = sign.Add<MeshRenderer>();
        board.mesh = MeshKind.Quad;
        board.material = new Material(Color.FromHex(0xFFD54F), "Sign");
        Models.AddPart(sign, "Post", MeshKind.Cylinder, Color.FromHex(0x7A5230), new Vector3(0f, -1f, 0f), new Vector3(0.08f, 1.2f, 0.08f));

        var splash = new SceneObject("Splash") { Position = target };
        var e = splash.Add<ParticleEmitter>();
        e.blend = BlendMode.Alpha;
        e.simulationSpace = SimulationSpace.World;
        e.emissionRate = 45f;
        e.lifetime = 0.55f;
        e.startSpeed = 2.6f;
        e.coneAngle = 70f;
        e.startSize = 0.32f;
        e.endSizeFactor = 1.8f;
        e.variation = 0.35f;
        e.gravityModifier = 0.8f;
        e.startColor = new Color(0.8f, 0.92f, 1f, 0.8f);
        e.endColor = new Color(0.9f, 0.96f, 1f, 0f);
        e.Play();

        BuildInterface(beam);
    }

    private static readonly Color Blue = Color.FromHex(0x2F8FE0), Gold = Color.FromHex(0xF5B82E), Green = Color.FromHex(0x4CB050);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.35f);

    // The interface: a level label, a coin meter, a progress bar, a tank gauge, buttons and the joystick.
    private static void BuildInterface(BeamEffect beam)
    {
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        // Anchors are fractions of the parent, with y = 1 at the top, so the negative y offsets
        // used with this one move down from the top edge.
        var top = new Vector2(0.5f, 1f);

        Label(canvas, "Level", "LEVEL 3", top, new Vector2(0f, -120f), new Vector2(600f, 110f), 84f);

        // Anchor and pivot are both the top right corner, so the offset is the margin between the
        // corner of the box and the corner of the canvas, whatever the size of the box. The corner
        // radius of 48 is half the height of 96, which gives fully round ends.
        var coins = Element(canvas, "Coins", new Vector2(1f, 1f), new Vector2(-40f, -50f), new Vector2(300f, 96f), new Vector2(1f, 1f));
        Image(coins, Shade, ImageShape.Rounded, 48f);
        var coinIcon = Element(coins, "Coin", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(84f, 84f));
        Image(coinIcon, Gold, ImageShape.Circle, 0f, "coin");
        Label(coins, "Count", "1,250", new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(180f, 80f), 58f);

        // The buttons are 104 high and 130 apart, which leaves a gap of 26 between them.
        foreach (var (name, icon, y) in new[] { ("Settings", "gear", -50f), ("Sound", "sound", -180f), ("Vibration", "vibrate", -310f) })
        {
            var b = Element(canvas, name, new Vector2(0f, 1f), new Vector2(40f, y), new Vector2(104f, 104f), new Vector2(0f, 1f));
            Image(b, name == "Settings" ? Shade : Blue, ImageShape.Circle, 0f, icon, raycast: true);
            b.Add<UiButton>();
        }

        // Level progress: a rounded bar filling from the left.
        var bar = Element(canvas, "Progress", top, new Vector2(0f, -250f), new Vector2(640f, 44f));
        var fill = bar.Add(new UiFillImage { color = Green, shape = ImageShape.Rounded, cornerRadius = 22f, backgroundColor = new Color(1f, 1f, 1f, 0.6f), raycastTarget = false });
        var fire = Element(bar, "Fire", new Vector2(1f, 0.5f), new Vector2(40f, 0f), new Vector2(96f, 96f));
        Image(fire, Color.FromHex(0xF0642D), ImageShape.Circle, 0f, "fire");

        // The water tank: a vertical gauge, and a radial refill timer beside it.
        var tank = Element(canvas, "Tank", new Vector2(1f, 0.5f), new Vector2(-60f, 0f), new Vector2(70f, 420f), new Vector2(1f, 0.5f));
        var level = tank.Add(new UiFillImage { color = Blue, shape = ImageShape.Rounded, cornerRadius = 35f, fillMethod = FillMethod.Vertical, raycastTarget = false });
        var drop = Element(tank, "Drop", new Vector2(0.5f, 1f), new Vector2(0f, 60f), new Vector2(90f, 90f));
        // The circle itself is fully transparent, so only the icon shows; its tint is set on the
        // component that Image returns.
        Image(drop, new Color(1, 1, 1, 0f), ImageShape.Circle, 0f, "drop").iconColor = Blue;
        var timer = Element(canvas, "Refill", new Vector2(1f, 0.5f), new Vector2(-50f, -300f), new Vector2(96f, 96f), new Vector2(1f, 0.5f));
        var radial = timer.Add(new UiFillImage { color = Gold, shape = ImageShape.Circle, fillMethod = FillMethod.Radial, raycastTarget = false, icon = "clock", iconColor = Color.White });

        // A rounded button that switches the jet on and off.
        var button = Element(canvas, "Spray", new Vector2(0.5f, 0f), new Vector2(0f, 560f), new Vector2(520f, 140f));
        Image(button, Color.FromHex(0xF57C24), ImageShape.Rounded, 70f, raycast: true);
        var caption = Label(button, "Caption", "STOP WATER", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480f, 110f), 64f);
        var click = button.Add<UiButton>();
        var clickSound = button.Add(new SoundSource { clip = ProceduralClips.ButtonClick });
        // This finds the hiss on the beam's own object, the nozzle, where Build added it before
        // calling this method. The handler below tolerates its absence.
        var hiss = beam.Get<SoundSource>();
        click.onClick.Add(() =>
        {
            // A length of zero or less is what counts as off, so no separate flag can disagree
            // with the beam. Build leaves the length positive, hence the first click stops the
            // water and the second sets it to 9.
            bool on = beam.MaxLength <= 0f;
            beam.MaxLength = on ? 9f : 0f;
            caption.text = on ? "STOP WATER" : "SPRAY";
            clickSound.Play();
            if (on) hiss?.Play(); else hiss?.Stop();
        });

        // The joystick: it takes the lower part of the screen; its handle follows the finger.
        var area = Element(canvas, "Joystick", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1080f, 480f), new Vector2(0.5f, 0f));
        // The image is invisible but is a raycast target, which lets the whole area receive
        // touches and not just the visible circle.
        Image(area, new Color(0, 0, 0, 0), ImageShape.Solid, 0f, raycast: true);
        var bg = Element(area, "Background", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280f, 280f));
        Image(bg, new Color(1f, 1f, 1f, 0.35f), ImageShape.Circle, 0f);
        var handle = Element(bg, "Handle", new Vector2(0.5f, 0.5f), new Vector2(60f, 30f), new Vector2(120f, 120f));
        Image(handle, new Color(1f, 1f, 1f, 0.9f), ImageShape.Circle, 0f);
        area.Add(new JoystickBase { background = bg, handle = handle, handleRange = 1f, deadZone = 0.1f });
        var hint = Element(bg, "Finger", new Vector2(0.5f, 0.5f), new Vector2(95f, -70f), new Vector2(150f, 150f));
        Image(hint, new Color(1, 1, 1, 0f), ImageShape.Solid, 0f, "finger");

        canvas.Add(new Gauges { progress = fill, tank = level, timer = radial });
    }

    /// <summary>
    /// Creates a child with a placed UiRect and returns it so that graphics and behaviours can be
    /// added. With no pivot given, the position refers to the element's centre.
    /// </summary>
    private static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        o.Add(new UiRect()).Place(anchor, position, size, pivot ?? new Vector2(0.5f));
        return o;
    }

    /// <summary>
    /// Raycasts are off unless asked for, so decorative images do not take clicks meant for the
    /// controls beneath them.
    /// </summary>
    private static UiImage Image(SceneObject o, Color color, ImageShape shape, float radius, string? icon = null, bool raycast = false)
        => o.Add(new UiImage { color = color, shape = shape, cornerRadius = radius, icon = icon, raycastTarget = raycast });

    private static UiText Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var o = Element(parent, name, anchor, position, size);
        return o.Add(new UiText { text = text, fontSize = fontSize, color = Color.White, outlineColor = new Color(0f, 0f, 0f, 0.3f) });
    }

    /// <summary>Moves the gauges so the interface shows its fills changing.</summary>
    private sealed class Gauges : Behaviour
    {
        public UiFillImage? progress, tank, timer;
        protected override void Update()
        {
            float t = (float)GameTime.Time;
            // The sum is 0.6 plus or minus 0.25, so the bar swings between 0.35 and 0.85 and stays
            // within the valid 0 to 1.
            if (progress != null) progress.fillAmount = 0.35f + 0.25f * MathF.Sin(t * 0.7f) + 0.25f;
            // Swings between 0.1 and 0.9, so the tank is never shown quite empty or quite full.
            if (tank != null) tank.fillAmount = 0.5f + 0.4f * MathF.Cos(t * 0.9f);
            // The multiplication comes first, so the dial fills once every 4 seconds and snaps
            // back to empty: at 5 seconds it shows 1.25 % 1 = 0.25.
            if (timer != null) timer.fillAmount = t * 0.25f % 1f;
        }
    }

    /// <summary>
    /// Returns the root object; smoke and embers are its children, so placing the root places the
    /// whole fire, and the caller can aim at it or add sound to it.
    /// </summary>
    private static SceneObject BuildFire(Vector3 at)
    {
        var fire = new SceneObject("Fire") { Position = at };
        var flames = fire.Add<ParticleEmitter>();
        flames.blend = BlendMode.Additive;
        // At 38 per second and 0.95 seconds of life, about 36 flames are alive at once before
        // variation, well below the cap of 100. Raising rate or lifetime means checking that cap
        // too; the smoke holds about 23 against its 40.
        flames.emissionRate = 38f;
        flames.lifetime = 0.95f;
        flames.startSpeed = 2.1f;
        flames.coneAngle = 12f;
        flames.shapeRadius = 0.45f;
        flames.startSize = 0.95f;
        flames.endSizeFactor = 0.25f;
        flames.variation = 0.35f;
        flames.maxParticles = 100;
        // Additive blending sums overlapping flames, so the low alpha keeps the dense core from
        // washing out to white.
        flames.startColor = new Color(1f, 0.42f, 0.06f, 0.32f);
        flames.endColor = new Color(0.9f, 0.1f, 0.0f, 0f);

        var smoke = new SceneObject("Smoke", fire) { LocalPosition = new Vector3(0f, 1.4f, 0f) };
        var s = smoke.Add<ParticleEmitter>();
        s.blend = BlendMode.Alpha;
        s.simulationSpace = SimulationSpace.World;
        s.emissionRate = 9f;
        s.lifetime = 2.6f;
        s.startSpeed = 1.3f;
        s.coneAngle = 14f;
        s.startSize = 1.1f;
        s.endSizeFactor = 3f;
        s.variation = 0.3f;
        s.maxParticles = 40;
        s.startColor = new Color(0.5f, 0.48f, 0.48f, 0.2f);
        s.endColor = new Color(0.75f, 0.75f, 0.78f, 0f);

        // Glowing embers at the foot of the flames.
        var embers = new SceneObject("Embers", fire) { LocalPosition = new Vector3(0f, 0.08f, 0f), LocalScale = new Vector3(1.1f, 0.18f, 1.1f) };
        var m = embers.Add<MeshRenderer>();
        m.mesh = MeshKind.Sphere;
        m.material = new Material(Color.FromHex(0xFF7A1A), "Embers") { unlit = true };
        m.castShadow = false;
        return fire;
    }

    /// <summary>Bobs a prop up and down so the scene shows motion.</summary>
    private sealed class Bob : Behaviour
    {
        private Vector3 _home;
        private float _phase;
        /// <summary>
        /// Using the depth as the phase puts props at different distances out of step with one
        /// another.
        /// </summary>
        protected override void Start() { _home = SceneObject.Position; _phase = _home.Z; }
        protected override void Update()
        {
            float t = (float)GameTime.Time + _phase;
            // The offset runs from 0 to 0.7, so a prop never sinks below its resting height. It is
            // added to the stored home, not to the current position, so nothing drifts over time.
            SceneObject.Position = _home + new Vector3(0f, 0.35f + 0.35f * MathF.Sin(t * 2f), 0f);
        }
    }

    /// <summary>Writes the pipe's water as segments laid end to end along the spout's forward axis, every frame.</summary>
    private sealed class Pour : Behaviour
    {
        /// <summary>
        /// One array is refilled each frame instead of allocating a new one.
        /// </summary>
        private readonly Particle[] _segments = new Particle[12];
        protected override void Update()
        {
            // Requires a ParticleEmitter on the same object; Build adds it just before this
            // behaviour.
            var e = Get<ParticleEmitter>()!;
            float wobble = 0.04f * MathF.Sin((float)GameTime.Time * 9f);
            // The spacing of 0.27 equals the segment length, so the strip has no gaps, and 12
            // segments make 3.24, enough to reach the ground from the pipe at 3.2. The sideways
            // shift grows with i, from 0 at the spout to at most 0.044 at the last segment, so the
            // water sways only further down.
            for (int i = 0; i < _segments.Length; i++)
            {
                _segments[i] = new Particle
                {
                    position = new Vector3(wobble * i * 0.1f, 0f, i * 0.27f),
                    size3D = new Vector3(0.001f, 0.001f, 0.27f),
                    color = new Color(0.55f, 0.82f, 1f, 0.85f),
                };
            }
            e.SetParticles(_segments, _segments.Length);
        }
    }

    /// <summary>Makes the jet's strength pulse a little.</summary>
    private sealed class Pulse : Behaviour
    {
        private float _width;
        protected override void Start() => _width = Get<BeamEffect>()!.width;
        protected override void Update()
        {
            var b = Get<BeamEffect>()!;
            // Each frame starts from the stored base, so the 8 percent swing does not build up: a
            // base of 0.32 stays between about 0.294 and 0.346.
            b.width = _width * (1f + 0.08f * MathF.Sin((float)GameTime.Time * 13f));
        }
    }

    /// <summary>Fades a sprite in to a target opacity.</summary>
    private sealed class FadeIn : Behaviour
    {
        public float target = 1f;
        protected override void Update()
        {
            var s = Get<SpriteRenderer>()!;
            // Scaling by the frame's duration makes the fade take the same time at any frame rate,
            // and the minimum stops it exactly at the target. A sprite that starts above the
            // target drops to it on the first update.
            s.color = s.color.WithAlpha(MathF.Min(target, s.color.a + GameTime.DeltaTime * 0.5f));
        }
    }
}
