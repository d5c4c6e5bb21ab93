/*
 * Checks a frame's draw list without a window or a graphics device. A test sets the main camera,
 * puts objects into the host's scene, usually runs a frame so the engine takes them up, then
 * builds the list and reads back the counts and raw instance floats. The helpers at the top create
 * meshes and decode those floats into matrices and picture positions. The camera and the render
 * settings are shared static state, so they have to be set before the build that is to see them.
 * Several tests build twice or more to compare what one changed setting does to an unchanged
 * scene.
 */
using System.Numerics;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Rendering;

/// <summary>The frame's draw list, built headless: camera, culling, capsules, blob shadows and smoothed poses.</summary>
public class WorldDrawListTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so switching Cull off in one
    /// case does not carry over to the next. Within a case the same list is built repeatedly, and
    /// the counts hold only if a build replaces the previous contents.
    /// </summary>
    private readonly WorldDrawList _list = new();

    /// <summary>A camera at the origin looking along +Z (60° up and down, square picture).</summary>
    private static void LookAlongZ()
    {
        // Only the component is added and no lens values are set, so the view tests rest on the
        // camera's defaults. Changing the default angle or far clip moves the limits that the
        // culling cases are measured against.
        var cam = new SceneObject("camera").Add<Camera>();
        Camera.main = cam;
    }

    /// <summary>
    /// A mesh casts a shadow unless told otherwise, so tests that count other things pass shadow:
    /// false. Each call makes its own material, which lets a case change one mesh's blend without
    /// touching the others.
    /// </summary>
    private static MeshRenderer Mesh(MeshKind kind, Vector3 position, Vector3 scale, bool shadow = true, bool receive = false, BlendMode blend = BlendMode.Opaque)
    {
        var o = new SceneObject(kind.ToString()) { Position = position, LocalScale = scale };
        var r = o.Add<MeshRenderer>();
        r.mesh = kind;
        r.material = new Material(Color.White, "test") { blend = blend };
        r.castShadow = shadow;
        r.receiveShadows = receive;
        return r;
    }

    /// <summary>
    /// Equal width and height make the view as wide as it is high, so one half-angle serves for
    /// both the sideways and the upward cases.
    /// </summary>
    private void Build() => _list.Build(Host.Scene, 1000, 1000);

    /// <summary>
    /// The first 16 floats of an instance are its matrix, row by row. With the row vectors of
    /// System.Numerics, the first three rows are the scaled axes and floats 12 to 14 are the
    /// translation.
    /// </summary>
    private static Matrix4x4 MatrixOf(InstanceList list, int index)
    {
        var f = list.Instance(index);
        return new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
    }

    /// <summary>
    /// Turns a world point into picture coordinates. W is checked before the division because a
    /// negative W would flip the signs of X and Y, and a point behind the camera could then pass as
    /// one in front.
    /// </summary>
    private static Vector3 Ndc(Matrix4x4 viewProj, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProj);
        Assert.True(clip.W > 0f, "the point is behind the camera");
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Fact]
    public void Looking_along_plus_z_shows_plus_x_on_the_right_and_up_at_the_top()
    {
        var vp = WorldDrawList.ViewProjectionOf(Vector3.Zero, Quaternion.Identity, 60f, 0.5625f, 0.1f, 200f);
        // Guards the handedness. In a right-handed view that looks along +Z with +Y up, +X would
        // fall on the left, so a positive X here shows that the picture is not mirrored.
        var right = Ndc(vp, new Vector3(1, 0, 10));
        var up = Ndc(vp, new Vector3(0, 1, 10));
        Assert.True(right.X > 0f && MathF.Abs(right.Y) < 1e-4f);
        Assert.True(up.Y > 0f && MathF.Abs(up.X) < 1e-4f);
        // Depth grows with distance and stays inside the clip range.
        var near = Ndc(vp, new Vector3(0, 0, 1));
        var far = Ndc(vp, new Vector3(0, 0, 150));
        Assert.InRange(near.Z, -1f, 1f);
        Assert.InRange(far.Z, -1f, 1f);
        Assert.True(far.Z > near.Z);
        // Uses the raw transform because Ndc would fail on this point by design; the sign of W is
        // what is being tested.
        Assert.True(Vector4.Transform(new Vector4(0, 0, -5, 1), vp).W < 0f, "a point behind the camera must be clipped");
    }

    [Fact]
    public void A_turned_camera_sees_what_lies_ahead_of_it_in_the_middle()
    {
        var pos = new Vector3(3, 5, -8);
        var target = new Vector3(-2, 0, 6);
        var rot = MathUtil.LookRotation(target - pos, Vector3.UnitY);
        var vp = WorldDrawList.ViewProjectionOf(pos, rot, 50f, 1f, 0.1f, 100f);
        var c = Ndc(vp, target);
        Assert.Equal(0f, c.X, 3);
        Assert.Equal(0f, c.Y, 3);
        // The camera's own right stays on the right of the picture.
        var side = Ndc(vp, target + Vector3.Transform(Vector3.UnitX, rot));
        Assert.True(side.X > 0f);
    }

    /// <summary>
    /// With 60° from bottom to top, the view at z = 10 reaches 10 · tan 30° ≈ 5.77 to each side. A
    /// unit box at x = 30 is far outside, while the box centred at x = 9 and 10 wide starts at x =
    /// 4 and so reaches in. The last box spans 25 units each way around the camera, which must not
    /// count as behind it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> CullCases() => new()
    {
        { "straight ahead", new Vector3(0, 0, 10), Vector3.One, true },
        { "behind the camera", new Vector3(0, 0, -10), Vector3.One, false },
        { "far off to the right", new Vector3(30, 0, 10), Vector3.One, false },
        { "above the view", new Vector3(0, 30, 10), Vector3.One, false },
        { "beyond the far clip", new Vector3(0, 0, 250), Vector3.One, false },
        { "centre outside, one side reaching in", new Vector3(9, 0, 10), new Vector3(10, 1, 1), true },
        { "around the camera", Vector3.Zero, new Vector3(50, 50, 50), true },
    };

    [Theory]
    [MemberData(nameof(CullCases))]
    public void Only_what_reaches_into_the_view_is_drawn(string where, Vector3 position, Vector3 scale, bool drawn)
    {
        LookAlongZ();
        Mesh(MeshKind.Box, position, scale, shadow: false);
        Host.Frame();
        Build();
        Assert.True(_list.Meshes(BlendMode.Opaque, MeshKind.Box).Count == (drawn ? 1 : 0), where);
        Assert.Equal(drawn ? 0 : 1, _list.CulledCount);

        // The same scene with culling off must list the box in each case, which shows that the
        // view test alone had left it out. A box that was already drawn must still count once, not
        // twice.
        _list.Cull = false;
        Build();
        Assert.Equal(1, _list.Meshes(BlendMode.Opaque, MeshKind.Box).Count);
    }

    /// <summary>
    /// A capsule of scale (width, height) is 2 · height tall with ends of diameter width, so middle
    /// = max(0, 2 · height − width) and each end lies middle / 2 from the centre. For width 1 and
    /// height 3 that gives 5 and 2.5. For width 2 and height 0.5 the middle would be −1 and is held
    /// at 0, so the ends are flattened to a height of 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.5f)]   // as wide as half its height: half-spheres meet a unit cylinder
    [InlineData(1f, 3f, 5f, 2.5f)]   // stretched tall: the ends stay round, the middle grows
    [InlineData(2f, 0.5f, 0f, 0f)]   // squat: no middle, the ends squashed together
    public void A_capsule_is_drawn_as_a_cylinder_between_two_round_ends(float width, float height, float middle, float endOffset)
    {
        LookAlongZ();
        var at = new Vector3(1f, 2f, 10f);
        Mesh(MeshKind.Capsule, at, new Vector3(width, height, width), shadow: false);
        Host.Frame();
        Build();

        Assert.Equal(0, _list.Meshes(BlendMode.Opaque, MeshKind.Capsule).Count);
        var cylinders = _list.Meshes(BlendMode.Opaque, MeshKind.Cylinder);
        var spheres = _list.Meshes(BlendMode.Opaque, MeshKind.Sphere);
        Assert.Equal(1, cylinders.Count);
        Assert.Equal(2, spheres.Count);

        var c = MatrixOf(cylinders, 0);
        AssertNear(at, Vector3.Transform(new Vector3(0f, 0.5f, 0f), c)); // the mesh's middle
        // Row 2 is the image of the Y axis, so its length is the cylinder's height. In the squat
        // case the cylinder is still listed, with height 0.
        Assert.Equal(middle, new Vector3(c.M21, c.M22, c.M23).Length(), 3);
        float total = middle;
        for (int i = 0; i < 2; i++)
        {
            var s = MatrixOf(spheres, i);
            Assert.Equal(endOffset, MathF.Abs(s.Translation.Y - at.Y), 3);
            Assert.Equal(width, new Vector3(s.M11, s.M12, s.M13).Length(), 3);
            // Each round end is centred on an end of the middle, so only its outer half adds to
            // the height. For the squat capsule that is 0 + 0.5 + 0.5 = 1, twice its height of
            // 0.5.
            total += 0.5f * new Vector3(s.M21, s.M22, s.M23).Length();
        }
        Assert.Equal(2f * height, total, 3); // end to end as tall as the capsule
    }

    /// <summary>
    /// The scenes are delegates because the data is made before the test body runs; the objects
    /// must be created inside the test, in its own scene. The expected darkness follows 1 − gap /
    /// 3: full at gap 0, a third at gap 2, and below zero at gap 4, so no shadow. The height is
    /// 0.015 above the surface hit, so the platform with its top at 1 gives 1.015.
    /// </summary>
    public static TheoryData<string, Action, float?, float> ShadowCases() => new()
    {
        // What, the scene, where the shadow lies (none: null), its darkness as a share of the full strength.
        { "on the ground", () => { Ground(); Crate(0f); }, 0.015f, 1f },
        { "two units up", () => { Ground(); Crate(2f); }, 0.015f, 1f / 3f },
        { "too high to cast one", () => { Ground(); Crate(4f); }, null, 0f },
        { "over a platform", () => { Ground(); Mesh(MeshKind.Box, new Vector3(0f, 0.5f, 10f), new Vector3(4f, 1f, 4f), shadow: false, receive: true); Crate(1f); }, 1.015f, 1f },
        { "nothing to land on: the ground at y = 0", () => Crate(0f), 0.015f, 1f },
        { "nothing to land on, below the ground", () => Crate(-2f), null, 0f },
        { "see-through things cast none", () => { Ground(); Crate(0f).material!.blend = BlendMode.Alpha; }, null, 0f },
        { "a mesh told not to", () => { Ground(); Crate(0f).castShadow = false; }, null, 0f },
    };

    private static void Ground() => Mesh(MeshKind.Plane, new Vector3(0f, 0f, 10f), new Vector3(40f, 1f, 40f), shadow: false, receive: true);

    /// <summary>
    /// Takes the height of the underside, since the gap from there to the receiver decides the
    /// shadow. The renderer is returned so that a case can alter it before the build.
    /// </summary>
    private static MeshRenderer Crate(float bottom) => Mesh(MeshKind.Box, new Vector3(0f, bottom + 0.5f, 10f), Vector3.One);

    [Theory]
    [MemberData(nameof(ShadowCases))]
    public void A_blob_shadow_lands_on_the_highest_receiver_below(string what, Action scene, float? y, float darkness)
    {
        LookAlongZ();
        // A strength other than 1 shows that the gap's share is multiplied by it: two units up,
        // the expected value is 0.5 · 1/3 ≈ 0.167.
        RenderSettings.shadowStrength = 0.5f;
        scene();
        Host.Frame();
        Build();
        if (y == null)
        {
            Assert.True(_list.Shadows.Count == 0, what);
            return;
        }
        Assert.True(_list.Shadows.Count == 1, what);
        var q = _list.Shadows.Instance(0);
        // The quad's floats are read by position: 1 is its height, 3 its shape, 15 its darkness,
        // and 4 and 10 its reach along X and Z. A change to the instance layout has to be followed
        // here.
        Assert.Equal(y.Value, q[1], 3);
        Assert.Equal((float)WorldDrawList.QuadShape.Shadow, q[3]);
        Assert.Equal(0.5f * darkness, q[15], 3);
        Assert.True(q[4] > 0.5f && q[10] > 0.5f, what + ": a shadow wider than half the crate");
    }

    [Fact]
    public void Opaque_meshes_are_listed_nearest_first_and_others_in_scene_order()
    {
        LookAlongZ();
        // Neither rising nor falling, so a list left in scene order or merely reversed would fail.
        // The opaque boxes must come out as 5, 7, 12, 18, 30, 40 and the see-through ones in the
        // order given here.
        float[] depths = [30f, 5f, 18f, 12f, 40f, 7f];
        foreach (var z in depths)
        {
            Mesh(MeshKind.Box, new Vector3(0f, 0f, z), Vector3.One, shadow: false);
            Mesh(MeshKind.Box, new Vector3(0f, 0f, z), Vector3.One, shadow: false, blend: BlendMode.Alpha);
        }
        Host.Frame();
        Build();
        var opaque = _list.Meshes(BlendMode.Opaque, MeshKind.Box);
        var alpha = _list.Meshes(BlendMode.Alpha, MeshKind.Box);
        Assert.Equal(depths.Length, opaque.Count);
        var sorted = depths.Order().ToArray();
        for (int i = 0; i < depths.Length; i++)
        {
            // Each instance moves as a whole: its placement and its colour stay together.
            Assert.Equal(sorted[i], MatrixOf(opaque, i).Translation.Z, 3);
            Assert.Equal(1f, opaque.Instance(i)[19]);
            Assert.Equal(depths[i], MatrixOf(alpha, i).Translation.Z, 3);
        }
    }

    /// <summary>
    /// Distance from the line of sight counts to the edge, not the centre: the box at x = 1.3 is 1
    /// wide, so its edge is 0.8 away and it is listed, while the one at x = 4 stays 3.5 away.
    /// Something almost touching the firefighter, or beyond them, is left solid.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> SightCases() => new()
    {
        // The camera at the origin looks along +Z at a firefighter standing at z = 10 (the line of sight ends at their chest).
        { "on the line of sight", new Vector3(0f, 1f, 5f), Vector3.One, true },
        { "beside it, its edge within reach", new Vector3(1.3f, 1f, 5f), Vector3.One, true },
        { "well to the side", new Vector3(4f, 1f, 5f), Vector3.One, false },
        { "right in front of the firefighter", new Vector3(0f, 1f, 9.6f), new Vector3(0.2f, 0.2f, 0.2f), false },
        { "behind the firefighter", new Vector3(0f, 1f, 14f), Vector3.One, false },
        { "behind the camera", new Vector3(0f, 0f, -3f), Vector3.One, false },
        { "a wide wall across the view", new Vector3(0f, 1f, 6f), new Vector3(20f, 4f, 0.5f), true },
        { "the ground under it all", new Vector3(0f, 0f, 10f), new Vector3(40f, 1f, 40f), false },
    };

    [Theory]
    [MemberData(nameof(SightCases))]
    public void What_may_hide_the_firefighter_is_listed_for_the_see_through_pattern(string what, Vector3 position, Vector3 scale, bool seenThrough)
    {
        LookAlongZ();
        // Only the ground row has this scale, so it alone becomes a plane; the wide wall is 20 by
        // 4 and stays a box.
        var kind = scale.Y == 1f && scale.X == 40f ? MeshKind.Plane : MeshKind.Box;
        Mesh(kind, position, scale, shadow: false);
        // The box behind the camera would otherwise be culled, and it would no longer show that
        // the sight test itself leaves it solid.
        _list.Cull = false;
        Host.Frame();
        Build();
        Assert.Equal(1, _list.Meshes(BlendMode.Opaque, kind).Count);
        Assert.True(_list.SightTarget.W == 0f && _list.ScreenDoorMeshes(kind).Count == 0, what + ": nobody to hide yet");

        // A published place counts only once the game names it as the one to keep in sight.
        ShaderGlobals.SetVector("_Walker", new Vector4(0f, 0f, 10f, 0f));
        Build();
        Assert.True(_list.SightTarget.W == 0f && _list.ScreenDoorMeshes(kind).Count == 0, what + ": not named yet");
        RenderSettings.sightTargetGlobal = "_Walker";
        Build();
        // W serves as a flag. The place was published with W = 0, and the list sets it to 1 once
        // there is someone to keep in sight.
        Assert.Equal(new Vector4(0f, 0f, 10f, 1f), _list.SightTarget);
        Assert.True(_list.ScreenDoorMeshes(kind).Count == (seenThrough ? 1 : 0), what);
        // A mesh moves from one list to the other; if it stayed in both, the solid copy would
        // cover the see-through pattern.
        Assert.Equal(seenThrough ? 0 : 1, _list.Meshes(BlendMode.Opaque, kind).Count);
    }

    /// <summary>
    /// Only what lies wholly past the fog's end at 70 is dropped. The crate at 69.5 is 1 deep, so
    /// its front face at 69 is still short of the end and it stays. The case without fog shows that
    /// 120 is within the camera's reach, so it is the fog that removes the crate there.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool> FogCases() => new()
    {
        // What, the camera's height, how far ahead the crate and the glow stand, fog on, whether they are listed.
        { "near, in the thin fog", 8f, 30f, true, true },
        { "past the fog's end", 8f, 120f, true, false },
        { "past where the fog would end, without fog", 8f, 120f, false, true },
        { "at the fog's end", 8f, 69.5f, true, true },
    };

    [Theory]
    [MemberData(nameof(FogCases))]
    public void Meshes_shadows_and_glows_wholly_in_the_full_fog_are_left_out(string what, float height, float ahead, bool fog, bool listed)
    {
        var cam = new SceneObject("camera") { Position = new Vector3(0f, height, 0f) }.Add<Camera>();
        Camera.main = cam;
        RenderSettings.fog = fog;
        RenderSettings.fogStartDistance = 20f;
        RenderSettings.fogEndDistance = 70f;
        RenderSettings.shadowStrength = 0.5f;
        Mesh(MeshKind.Plane, new Vector3(0f, 0f, 100f), new Vector3(300f, 1f, 300f), shadow: false, receive: true);
        Mesh(MeshKind.Box, new Vector3(0f, 0.5f, ahead), Vector3.One);
        // The emitters do not play and get one particle by hand, so the counts do not depend on
        // emission or timing. They differ only in blend, which is what decides whether the fog may
        // drop them.
        var glow = new SceneObject("glow") { Position = new Vector3(0f, 1f, ahead) }.Add(new ParticleEmitter { playOnAwake = false, blend = BlendMode.Additive });
        var smoke = new SceneObject("smoke") { Position = new Vector3(0f, 1f, ahead) }.Add(new ParticleEmitter { playOnAwake = false, blend = BlendMode.Alpha });
        var puff = new Particle { startSize = 1f, color = new Color(1f, 0.5f, 0.1f, 0.8f) };
        glow.SetParticles([puff], 1);
        smoke.SetParticles([puff], 1);
        Host.Frame();
        Build();
        Assert.True(_list.Shadows.Count == (listed ? 1 : 0), what + ": the shadow");
        Assert.True(_list.AdditiveEffects.Count == (listed ? 1 : 0), what + ": the glow");
        Assert.True(_list.Meshes(BlendMode.Opaque, MeshKind.Box).Count == (listed ? 1 : 0), what + ": the crate");
        // The three are the crate, its shadow and the glow. The smoke and the ground are kept and
        // must not be counted.
        Assert.Equal(listed ? 0 : 3, _list.FoggedCount);
        // Smoke in the fog still shows against the sky; the ground reaches out of the fog.
        Assert.Equal(1, _list.AlphaEffects.Count);
        Assert.Equal(1, _list.Meshes(BlendMode.Opaque, MeshKind.Plane).Count);
    }

    /// <summary>
    /// The counterpart of the case at 120 above, with only the camera's height changed from 8 to
    /// 0.6. The crate is 1 tall, so its top now rises above eye level and stands against the sky
    /// instead of the ground.
    /// </summary>
    [Fact]
    public void A_crate_and_its_shadow_in_the_full_fog_seen_near_the_horizon_stay()
    {
        // Seen from just above the ground, the sky behind them fades from the fog's colour, so they could show.
        var cam = new SceneObject("camera") { Position = new Vector3(0f, 0.6f, 0f) }.Add<Camera>();
        Camera.main = cam;
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 20f;
        RenderSettings.fogEndDistance = 70f;
        RenderSettings.shadowStrength = 0.5f;
        Mesh(MeshKind.Plane, new Vector3(0f, 0f, 100f), new Vector3(300f, 1f, 300f), shadow: false, receive: true);
        Mesh(MeshKind.Box, new Vector3(0f, 0.5f, 120f), Vector3.One);
        Host.Frame();
        Build();
        Assert.Equal(1, _list.Shadows.Count);
        Assert.Equal(1, _list.Meshes(BlendMode.Opaque, MeshKind.Box).Count);
    }

    [Fact]
    public void A_body_moved_by_the_steps_is_listed_at_its_drawn_pose()
    {
        LookAlongZ();
        // Relies on the frame time differing from the physics step, so that most frames fall
        // between two steps and the drawn pose has to be smoothed.
        Host.FrameTime = 1f / 75f;
        var ball = Mesh(MeshKind.Sphere, new Vector3(0f, 1f, 8f), Vector3.One, shadow: false).SceneObject;
        ball.Add(new SphereCollider { radius = 0.5f });
        ball.Add(new Rigidbody { useGravity = false, velocity = new Vector3(0f, 0f, 3f) });
        int between = 0;
        for (int frame = 0; frame < 20; frame++)
        {
            Host.Frame();
            Build();
            var listed = MatrixOf(_list.Meshes(BlendMode.Opaque, MeshKind.Sphere), 0).Translation;
            AssertNear(_list.Poses.PositionOf(ball), listed);
            // Counts the frames where the drawn and stepped places differ. Without this, the
            // comparison above would also pass if the poses were simply the stepped ones. The ball
            // covers 3 / 75 = 0.04 units a frame, well above the threshold.
            if (MathF.Abs(listed.Z - ball.Position.Z) > 1e-3f) between++;
        }
        Assert.True(between > 10, "the ball was listed at its stepped pose");
    }

    [Fact]
    public void Editable_meshes_are_listed_with_where_they_are_drawn()
    {
        LookAlongZ();
        var sheet = new SceneObject("sheet") { Position = new Vector3(2f, 0f, 6f), LocalScale = new Vector3(3f, 1f, 3f) };
        sheet.Add(new MeshFilter { sharedMesh = new EditableMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 2]) });
        var hidden = new SceneObject("hidden");
        hidden.Add(new MeshFilter { sharedMesh = new EditableMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 2]) });
        // Switched off before the frame, so the build must skip it; Assert.Single then fails if it
        // is listed as well.
        hidden.SetActive(false);
        Host.Frame();
        Build();
        var placed = Assert.Single(_list.EditableMeshes);
        Assert.Same(sheet.Get<MeshFilter>(), placed.Filter);
        Assert.Equal(sheet.LocalToWorld, placed.ToWorld);
    }

    [Fact]
    public void Drawing_leaves_renderers_sharing_their_material()
    {
        LookAlongZ();
        var brick = new Material(Color.Red, "brick");
        var walls = new MeshRenderer[3];
        for (int i = 0; i < walls.Length; i++)
        {
            walls[i] = Mesh(MeshKind.Box, new Vector3(i - 1f, 0f, 6f), Vector3.One);
            walls[i].material = brick;
        }
        // Built straight after the set-up, with no frame run first. The meshes must be listed all
        // the same, and the materials are compared by reference afterwards, so an equal copy would
        // fail.
        Build();
        Assert.Equal(3, _list.Meshes(BlendMode.Opaque, MeshKind.Box).Count);
        // A level of a thousand walls drawn once must not become a thousand materials, nor stop hearing the shared one.
        Assert.All(walls, w => Assert.Same(brick, w.sharedMaterial));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // An emitter in its own space wholly out of view is left out without being brought up to date (it waits); one
    // whose particles may reach into view is listed and stamped, so it lives every frame.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(30f, false)]
    [InlineData(-30f, false)]
    public void An_emitter_out_of_view_is_left_out_whole_and_waits(float side, bool listed)
    {
        // At z = 10 the view reaches about 5.77 to each side. Particles at speed 2 that live 1
        // second travel roughly 2 units, so none can get into view from 30 away.
        LookAlongZ();
        var e = new SceneObject("embers") { Position = new Vector3(side, 0f, 10f) }.Add(new ParticleEmitter
        {
            playOnAwake = true, emissionRate = 30f, lifetime = 1f, startSpeed = 2f, coneAngle = 20f, blend = BlendMode.Alpha,
        });
        Host.Frames(30);
        Build();
        Assert.Equal(listed, _list.AlphaEffects.Count > 0);
        // The stamp must carry the current frame's number only when the emitter was listed. An
        // emitter left out must not be stamped, as the stamp is what marks it as drawn.
        Assert.Equal(listed, e.LastDrawnFrame == Timing.GameTime.FrameCount);
        Assert.Equal(listed ? 0 : 1, _list.CulledCount);
    }
}
