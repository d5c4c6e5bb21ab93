/*
 * Registers three templates by name and builds them in code: the street, the finish line and the
 * coin. RegisterFlowTemplates passes the builder methods themselves, so no geometry is made at
 * registration. Each builder gets a root from Templates.Create, hangs child objects and components
 * on it and returns it. The builders keep no state between calls; what ties them together is the
 * two street constants, from which positions and sizes are derived, so the finish line fits the
 * road. BuildStreet also calls BuildStreetBeyond, which continues the same cross-section as
 * scenery under the same root.
 */
using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Game.Presentation.Sound;
using Hoseline.Game.Profile;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Navigation;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Flow;

// The templates of the game flow: the street every level runs along, the finish line and the coin.
public static class FlowTemplates
{
    /// <summary>Length of the street template along +Z, from z = -10.</summary>
    public const float StreetLength = 90f;
    /// <summary>
    /// Centred on x = 0, so the road runs from x = -4.5 to 4.5. Curbs, grass, trees and the finish
    /// line take their x positions from this value and move with it.
    /// </summary>
    public const float StreetWidth = 9f;

    [TemplateSource]
    internal static void RegisterFlowTemplates()
    {
        TemplateRegistry.RegisterTrack("Street", BuildStreet);
        TemplateRegistry.Register("Meta", BuildMeta);
        TemplateRegistry.Register("Coin", BuildCoin);
    }

    /// <summary>
    /// The recurring StreetLength / 2 - 10 is the middle of the walkable part: 90 / 2 - 10 = 35,
    /// which puts its ends at z = -10 and z = 80. The navigation surface is one unit wider than the
    /// road, reaching x = ±5, the outer faces of the curbs.
    /// </summary>
    private static SceneObject BuildStreet()
    {
        var root = Templates.Create("Street");
        // The walkable street, baked for walkers when a level first needs it; the firefighter never blocks their way.
        root.Add(new NavMeshSurface
        {
            center = new Vector3(0f, 0f, StreetLength / 2f - 10f),
            size = new Vector3(StreetWidth + 1f, 0f, StreetLength),
            layerMask = ~(1 << GameLayers.Player),
        });
        var road = new SceneObject("Road", root) { Tag = "Ground", Layer = GameLayers.Ground };
        // Half the 0.5 thickness below zero, so the top of the road lies exactly at y = 0, the
        // height the other pieces are placed from.
        road.LocalPosition = new Vector3(0f, -0.25f, StreetLength / 2f - 10f);
        road.LocalScale = new Vector3(StreetWidth, 0.5f, StreetLength);
        road.Add(new MeshRenderer { mesh = MeshKind.Box, material = new Material(Color.FromHex(0xF2DDB6), "Road"), castShadow = false });
        // Size one is enough, because the object's scale stretches the collider to the same box as
        // the mesh.
        road.Add(new BoxCollider { size = Vector3.One });

        foreach (var side in new[] { -1f, 1f })
        {
            var grass = new SceneObject(side < 0 ? "Grass Left" : "Grass Right", root) { Tag = "Ground", Layer = GameLayers.Ground };
            // Starts at the road's edge and covers x = 4.5 to 44.5 on its side. Its top is at y =
            // -0.05, just under the road, and the extra 40 of length makes it run from z = -30 to
            // 100.
            grass.LocalPosition = new Vector3(side * (StreetWidth / 2f + 20f), -0.3f, StreetLength / 2f - 10f);
            grass.LocalScale = new Vector3(40f, 0.5f, StreetLength + 40f);
            grass.Add(new MeshRenderer { mesh = MeshKind.Box, material = new Material(Color.FromHex(0x7CC957), "Grass"), castShadow = false });
            grass.Add(new BoxCollider { size = Vector3.One });

            var curb = new SceneObject(side < 0 ? "Curb Left" : "Curb Right", root) { Tag = "Wall" };
            // Fills x = 4.5 to 5 just outside the road and rises from y = 0 to 1, so the full road
            // width stays free between the two curbs.
            curb.LocalPosition = new Vector3(side * (StreetWidth / 2f + 0.25f), 0.5f, StreetLength / 2f - 10f);
            curb.LocalScale = new Vector3(0.5f, 1f, StreetLength);
            curb.Add(new MeshRenderer { mesh = MeshKind.Box, material = new Material(Color.FromHex(0xE6E1D6), "Curb") });
            curb.Add(new BoxCollider { size = Vector3.One });
        }

        BuildStreetBeyond(root);

        // Trees along both sides, alternating a little so the street does not look stamped.
        var trunk = new Material(Color.FromHex(0x8A5A3B), "Trunk");
        var leaves = new Material(Color.FromHex(0x3FA66B), "Leaves");
        for (int i = 0; i < 12; i++)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                // Trees stand 8 apart, with the right row shifted by 4: left at -6, 2, 10 and so
                // on to 82, right at -2 to 86. The last ones are past the road's end at 80 but
                // still on the grass, which reaches 100.
                float z = -6f + i * 8f + (side > 0 ? 4f : 0f);
                // The distance from the centre cycles through 7.5, 9.1 and 10.7, which keeps the
                // trunks clear of the curbs.
                float x = side * (StreetWidth / 2f + 3f + (i % 3) * 1.6f);
                var tree = new SceneObject("Tree", root);
                tree.LocalPosition = new Vector3(x, 0f, z);
                var t = new SceneObject("Trunk", tree) { LocalPosition = new Vector3(0f, 0.6f, 0f), LocalScale = new Vector3(0.35f, 1.2f, 0.35f) };
                t.Add(new MeshRenderer { mesh = MeshKind.Cylinder, material = trunk });
                var crown = new SceneObject("Crown", tree) { LocalPosition = new Vector3(0f, 1.2f, 0f), LocalScale = new Vector3(1.8f, 2.8f + (i % 2) * 0.6f, 1.8f) };
                crown.Add(new MeshRenderer { mesh = MeshKind.Cone, material = leaves });
            }
        }
        return root;
    }

    /// <summary>How far past its walkable end the street is drawn on, so the view over the finish line meets the fog.</summary>
    public const float StreetBeyond = 100f;

    // Past the walkable end the street, its curbs and the grass go on as scenery only (no collider, no tag): the
    // finish lines stand a few metres before the end, and the camera looking over them would otherwise see the
    // sky under the horizon where the road stops.
    private static void BuildStreetBeyond(SceneObject root)
    {
        // The street starts at z = -10, so its walkable end is 90 - 10 = 80. The road and curbs
        // here begin at that point and run to 180.
        float end = StreetLength - 10f;
        var beyond = new SceneObject("Street Beyond", root);
        var road = new SceneObject("Road", beyond)
        {
            LocalPosition = new Vector3(0f, -0.25f, end + StreetBeyond / 2f),
            LocalScale = new Vector3(StreetWidth, 0.5f, StreetBeyond),
        };
        road.Add(new MeshRenderer { mesh = MeshKind.Box, material = new Material(Color.FromHex(0xF2DDB6), "Road"), castShadow = false });
        float grassEnd = end + 20f; // the grass of the street already runs 20 m past the road
        foreach (var side in new[] { -1f, 1f })
        {
            // Covers z = 100 to 180 (length 80, centre 140). Starting at 80 like the road would
            // lay a second surface at the same height over grass that is already there.
            var grass = new SceneObject(side < 0 ? "Grass Left" : "Grass Right", beyond)
            {
                LocalPosition = new Vector3(side * (StreetWidth / 2f + 20f), -0.3f, grassEnd + (end + StreetBeyond - grassEnd) / 2f),
                LocalScale = new Vector3(40f, 0.5f, end + StreetBeyond - grassEnd),
            };
            grass.Add(new MeshRenderer { mesh = MeshKind.Box, material = new Material(Color.FromHex(0x7CC957), "Grass"), castShadow = false });
            var curb = new SceneObject(side < 0 ? "Curb Left" : "Curb Right", beyond)
            {
                LocalPosition = new Vector3(side * (StreetWidth / 2f + 0.25f), 0.5f, end + StreetBeyond / 2f),
                LocalScale = new Vector3(0.5f, 1f, StreetBeyond),
            };
            curb.Add(new MeshRenderer { mesh = MeshKind.Box, material = new Material(Color.FromHex(0xE6E1D6), "Curb"), castShadow = false });
            // A wide window (landscape, fullscreen) sees past the outer edge of the grass too.
            var far = new SceneObject(side < 0 ? "Far Grass Left" : "Far Grass Right", beyond)
            {
                LocalPosition = new Vector3(side * (StreetWidth / 2f + 40f + 60f), -0.3f, (-30f + end + StreetBeyond) / 2f),
                LocalScale = new Vector3(120f, 0.5f, end + StreetBeyond + 30f),
            };
            // These outer strips take over where the 40-wide grass stops, from x = 44.5 to 164.5,
            // and run the whole way from z = -30 to 180 in one piece.
            far.Add(new MeshRenderer { mesh = MeshKind.Box, material = new Material(Color.FromHex(0x7CC957), "Grass"), castShadow = false });
        }
    }

    private static SceneObject BuildMeta()
    {
        var root = Templates.Create("Meta");
        root.Tag = "Meta";
        // A trigger, so the runner passes through it instead of being stopped. It spans the road's
        // width, and the raised centre puts its bottom on the ground.
        root.Add(new BoxCollider { isTrigger = true, size = new Vector3(StreetWidth, 3f, 1.5f), center = new Vector3(0f, 1.5f, 0f) });
        // Kept in a variable because the confetti emitters made below are added to its particle
        // list.
        var meta = root.Add<Meta>();

        // A chequered line across the street, with a banner on two posts.
        var white = new Material(Color.White, "Finish White");
        var black = new Material(Color.FromHex(0x22252B), "Finish Black");
        const int squares = 12;
        float w = StreetWidth / squares;
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < squares; i++)
            {
                // Each square is 9 / 12 = 0.75 wide. The first centre is at x = -4.125 and the
                // last at 4.125, and the rows sit at z = ±0.375, so the line is 1.5 deep like the
                // trigger. Its top is 0.04 above the road, which keeps the two surfaces from
                // coinciding.
                var sq = new SceneObject("Square", root)
                {
                    LocalPosition = new Vector3(-StreetWidth / 2f + w * (i + 0.5f), 0.02f, (row - 0.5f) * w),
                    LocalScale = new Vector3(w, 0.04f, w),
                };
                sq.Add(new MeshRenderer { mesh = MeshKind.Box, material = (i + row) % 2 == 0 ? white : black, castShadow = false });
            }
        }
        var post = new Material(Color.FromHex(0xD9412B), "Finish Post");
        foreach (var side in new[] { -1f, 1f })
        {
            var p = new SceneObject("Post", root) { LocalPosition = new Vector3(side * (StreetWidth / 2f + 0.3f), 1.75f, 0f), LocalScale = new Vector3(0.3f, 3.5f, 0.3f) };
            p.Add(new MeshRenderer { mesh = MeshKind.Cylinder, material = post });
            var confetti = new SceneObject("Confetti", root) { LocalPosition = new Vector3(side * (StreetWidth / 2f), 3.6f, 0f) };
            // With no play on awake and an emission rate of zero, the emitter throws nothing by
            // itself; it waits in the list for a burst. The end colour has zero alpha, so the
            // pieces fade out, which needs the alpha blend.
            meta.particles.Add(confetti.Add(new ParticleEmitter
            {
                playOnAwake = false, loop = false, emissionRate = 0f, lifetime = 1.6f, startSpeed = 7f, startSize = 0.25f,
                startColor = Color.FromHex(0xFFD23F), endColor = Color.FromHex(0xFF5A5F, 0f), coneAngle = 40f, gravityModifier = 0.8f,
                maxParticles = 80, blend = BlendMode.Alpha,
            }));
        }
        // At 9.6 wide it ends at x = ±4.8, the centre lines of the two posts.
        var banner = new SceneObject("Banner", root) { LocalPosition = new Vector3(0f, 3.4f, 0f), LocalScale = new Vector3(StreetWidth + 0.6f, 0.7f, 0.2f) };
        banner.Add(new MeshRenderer { mesh = MeshKind.Box, material = new Material(Color.FromHex(0xFFFFFF), "Banner") });
        return root;
    }

    private static SceneObject BuildCoin()
    {
        var root = Templates.Create("Coin");
        // A flat cylinder tipped 90 degrees about X, so the coin stands upright with its face
        // along the street. The tilt is on the body only, leaving the root unrotated.
        var body = new SceneObject("Body", root) { LocalEulerAngles = new Vector3(90f, 0f, 0f), LocalScale = new Vector3(0.6f, 0.08f, 0.6f) };
        body.Add(new MeshRenderer
        {
            mesh = MeshKind.Cylinder,
            material = new Material(Color.FromHex(0xFFC83A), "Coin") { emission = Color.FromHex(0x3A2A00) },
        });
        root.Add(new SoundSource { clip = ProceduralClips.Coin });
        root.Add<Coin>();
        // Switched off once its parts are in place; the other two builders leave their root as
        // Templates.Create made it.
        root.SetActive(false);
        return root;
    }
}
