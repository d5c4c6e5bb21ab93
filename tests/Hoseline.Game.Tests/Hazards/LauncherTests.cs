using System.Numerics;
using Hoseline.Game.Fire;
using Hoseline.Game.Hazards;
using Hoseline.Game.Tests.Character;
using Hoseline.Platform.Input;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Xunit;
using PhysicsApi = Hoseline.Platform.Physics.Physics;
using Hoseline.Game.Setup;

namespace Hoseline.Game.Tests.Hazards;

/// <summary>Volcanoes, pine trees and what they throw, in the real game on a boss street.</summary>
public class LauncherTests : GameplayTest
{
    // A grid of 4 × 4 points, 2.5 apart: x -3.75 … 3.75, z 18.75 … 26.25.
    private const string Grid = """{ "template": "FireGridArea", "fields": { "FireGridArea": { "minX": -3.75, "maxX": 6.25, "minZ": 18.75, "maxZ": 28.75, "dx": 2.5, "dz": 2.5 } } }""";

    private static string Street(params string[] contents) =>
        """{ "track": { "template": "Street" }, "contents": [ """ + string.Join(", ", contents.Prepend(Grid)) + " ] }";

    private static string At(string template, float x, float z) => $$"""{ "template": "{{template}}", "position": [{{x}}, 0, {{z}}] }""";

    private static List<Vector3> GridPoints => FireGrid.Instance!.fireGridPoints.Select(p => p.pos).ToList();

    private static float ToNearestPoint(Vector3 at) => GridPoints.Min(p => new Vector2(p.X - at.X, p.Z - at.Z).Length());

    private static List<ShootingObject> Thrown(string name) =>
        Scene.Active.FindAll<ShootingObject>().Where(s => s.SceneObject.Name == name).ToList();

    private ShootingStuff Volcano => Scene.Active.FindAll<ShootingStuff>().Single(s => s.volcano);

    /// <summary>Play with a finger held still: with no boss level here, a lifted finger would win at once.</summary>
    private void Play()
    {
        StartPlay(units: 3);
        Host.Input.Press(new Vector2(270f, 300f));
        Frames(2);
    }

    [Fact]
    public void Fire_balls_thrown_together_fly_apart_and_each_lands_once_on_a_grid_point_where_its_fire_burns()
    {
        BuildGame(Street(At("Volcano", 0f, 32f)));
        Play();
        for (int i = 0; i < 4; i++) Volcano.Wave();
        var balls = Thrown("FireBall");
        Assert.Equal(12, balls.Count);
        Assert.All(balls, b => Assert.Same(LevelPrefabsStreet(), b.SceneObject.Parent));

        // Half a second in, all are still in the air, well clear of the crater.
        Frames(30);
        Assert.All(balls, b => Assert.False(b.Landed, $"{b.SceneObject.Name} landed at {b.SceneObject.Position}"));
        Assert.True(Host.RunUntil(() => balls.All(b => b.Landed), 6f));
        foreach (var b in balls)
        {
            var fire = b.objectToActivate!;
            Assert.True(fire.ActiveInHierarchy && fire.CompareTag("Fire"));
            Assert.True(ToNearestPoint(fire.Position) < 0.1f, $"landed at {fire.Position}, off the grid");
            Assert.InRange(fire.Position.Y, -0.02f, 0.02f);
            Assert.Null(b.SceneObject.Get<Rigidbody>());
            Assert.Null(b.SceneObject.Get<Collider>());
        }
        // The flying look goes a second later; the point it burns on does not spread a fire onto itself.
        Seconds(1.2f);
        Assert.All(balls, b => Assert.False(b.objectToDisable!.ActiveSelf));
        Assert.All(balls, b => Assert.True(FireGrid.Instance!.fireGridPoints.First(p => Vector3.Distance(p.pos, b.objectToActivate!.Position) < 0.1f).ignited));
    }

    [Fact]
    public void Without_the_projectile_layers_ignoring_each_other_the_balls_collide_at_the_crater()
    {
        // What the layer matrix is for: the same throw with every layer touching every other.
        BuildGame(Street(At("Volcano", 0f, 32f)));
        Play();
        PhysicsApi.ResetLayerCollisions();
        Volcano.Wave();
        var balls = Thrown("FireBall");
        Frames(10);
        Assert.Contains(balls, b => b.Landed && Vector3.Distance(b.SceneObject.Position, Volcano.Position) < 2f);
    }

    [Theory]
    [InlineData(-3.75f, 18.75f)] // on a corner point: the drawn way leaves the grid on both axes half the time
    [InlineData(3.75f, 26.25f)]  // the opposite corner
    [InlineData(-1.25f, 26.25f)] // on the far edge
    [InlineData(1.25f, 21.25f)]  // inside
    public void A_point_next_to_the_launcher_moves_two_cells_away_stays_on_the_grid_and_is_always_thrown(float x, float z)
    {
        BuildGame(Street(At("Volcano", x, z)));
        Frames(2);
        var launcher = new Vector2(x, z);
        int moved = 0;
        for (int i = 0; i < 400; i++)
        {
            Assert.True(Volcano.PickLandingPoint(out var p));
            Assert.True(ToNearestPoint(p) < 1e-4f, $"{p} is not a grid point");
            float away = Vector2.Distance(new Vector2(p.X, p.Z), launcher);
            Assert.True(away * away >= ShootingStuff.TooClose, $"{p} is next to the launcher at {launcher}");
            if (away is > 4.9f and < 7.1f) moved++;
        }
        Assert.True(moved > 0);
        // Every throw can be aimed: none is skipped, with no NaN anywhere.
        for (int i = 0; i < 40; i++) Volcano.Wave();
        var balls = Thrown("FireBall");
        Assert.Equal(120, balls.Count);
        Assert.All(balls, b => Assert.True(float.IsFinite(b.SceneObject.Get<Rigidbody>()!.velocity.Y)));
    }

    [Fact]
    public void A_reward_throws_five_to_twenty_four_coins_that_all_reach_the_runner_and_pay()
    {
        BuildGame(Street(At("Volcano", 0f, 32f)));
        Play();
        int coinsBefore = Main.Player.coins;
        var counts = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            int before = Thrown("ThrownCoin").Count;
            Volcano.Reward();
            counts.Add(Thrown("ThrownCoin").Count - before);
        }
        Assert.All(counts, n => Assert.InRange(n, 5, 24));
        Assert.True(counts.Distinct().Count() > 5, "the shower size varies");
        Assert.True(Host.RunUntil(() => Main.Player.coins - coinsBefore == counts.Sum(), 12f), $"paid {Main.Player.coins - coinsBefore} of {counts.Sum()}");
    }

    [Fact]
    public void A_launcher_that_is_not_a_volcano_ignores_the_boss_events()
    {
        BuildGame(Street(At("Volcano", 0f, 32f), At("PineTree", 3f, 30f)));
        Play();
        Volcano.volcano = false;
        foreach (var launcher in Scene.Active.FindAll<ShootingStuff>())
        {
            launcher.Wave();
            launcher.Reward();
        }
        Frames(2);
        Assert.Empty(Thrown("FireBall"));
        Assert.Empty(Thrown("ThrownCoin"));
    }

    [Fact]
    public void A_pine_tree_catches_fire_once_throws_one_to_four_burning_cones_and_counts_as_a_fire_while_it_throws()
    {
        BuildGame(Street(At("PineTree", 3f, 30f), At("PineTree", -3f, 30f), At("PineTree", 0f, 33f), At("PineTree", 3f, 36f),
            At("PineTree", -3f, 36f), At("PineTree", 0f, 40f)));
        Play();
        var trees = Scene.Active.FindAll<PineTree>();
        var first = trees[0];

        // The jet passes through the cones hanging on a tree (it skips the tree's own layer).
        int jetMask = ~((1 << GameLayers.Player) | (1 << GameLayers.IgnoreRaycast) | (1 << GameLayers.Ground));
        foreach (var y in new[] { 1.05f, 1.55f })
            Assert.False(PhysicsApi.Raycast(new Vector3(-1f, y, 29.3f), Vector3.UnitX, out var hit, 8f, jetMask) && hit.sceneObject.Name == "Cone");

        // The old test key is also the key that walks left: it throws nothing.
        Host.Frame(i => i.SetKey(Key.A, true));
        Host.Frames(5, (i, _) => i.SetKey(Key.A, false));
        Assert.All(trees, t => Assert.Equal(5, t.cones.Count));

        // A fire reaching the tree sets it alight: tagged "Fire" while it throws, "Untagged" two seconds after.
        var spark = Spawn(TemplateRegistry("Fire"), new Vector3(3f, 0f, 28.7f));
        Frames(3);
        Assert.True(first.ignited);
        Assert.True(first.CompareTag("Fire"));
        foreach (var t in trees.Skip(1)) t.Shoot();
        Seconds(3.5f);
        Assert.All(trees, t => Assert.Equal("Untagged", t.Tag));
        Assert.All(trees, t => Assert.InRange(5 - t.cones.Count, 1, 4));

        // The cones land on the grid and burn there.
        bool Flying(ShootingObject s) => s.SceneObject.Name == "Cone" && !s.Landed && s.SceneObject.Get<Rigidbody>() is { isKinematic: false };
        Assert.True(Host.RunUntil(() => !Scene.Active.FindAll<ShootingObject>().Any(Flying), 4f));
        var cones = Scene.Active.FindAll<ShootingObject>().Where(s => s.SceneObject.Name == "Cone" && s.Landed).ToList();
        Assert.Equal(trees.Sum(t => 5 - t.cones.Count), cones.Count);
        // A long, fast throw is reported touching down a step or two before it reaches the ground.
        Assert.All(cones, c => Assert.True(ToNearestPoint(c.objectToActivate!.Position) < 0.35f, $"a cone burns at {c.objectToActivate!.Position}"));
        Assert.All(cones, c => Assert.True(c.objectToActivate!.ActiveInHierarchy));

        // Once burned it never catches again.
        int left = first.cones.Count;
        spark.SetActive(false);
        spark.SetActive(true);
        Seconds(1f);
        Assert.Equal(left, first.cones.Count);
        Assert.Equal("Untagged", first.Tag);
    }

    [Fact]
    public void The_volcano_pulses_for_two_and_a_half_seconds_then_settles_and_the_arrow_points_flat_at_the_refill()
    {
        BuildGame(Street(At("Volcano", 0f, 32f), At("Refill", -2f, 8f), """{ "template": "Arrow", "position": [2, 0.5, 14] }"""));
        Frames(3);
        var lava = Scene.Active.FindFirst<VolcanoAnimation>()!;
        float rest = lava.startScale;
        Frames(30);
        Assert.Equal(rest, lava.SceneObject.LocalScale.Y);

        int haptics = Haptics.TotalRequests;
        lava.Pulse();
        var heights = new List<float>();
        for (int i = 0; i < 148; i++)
        {
            Frames(1);
            heights.Add(lava.SceneObject.LocalScale.Y);
        }
        Assert.InRange(heights.Min(), 1.5f, 1.6f);
        Assert.InRange(heights.Max(), 2.9f, 3.0f);
        Assert.InRange(Haptics.TotalRequests - haptics, 4, 5);
        Seconds(1.5f);
        Assert.Equal(rest, lava.SceneObject.LocalScale.Y);
        Assert.False(lava.resetScale);

        var arrow = Scene.Active.FindFirst<Arrow>()!;
        Assert.Equal(0f, arrow.SceneObject.LocalEulerAngles.X, 3);
        var toRefill = Vector3.Normalize(new Vector3(-2f, 0f, 8f) - new Vector3(2f, 0f, 14f));
        Assert.True(Vector3.Dot(arrow.SceneObject.Forward, toRefill) > 0.999f);
    }

    private static SceneObject LevelPrefabsStreet() => Hoseline.Game.Flow.LevelPrefabs.Instance!.currentStreet!;

    private static SceneObject TemplateRegistry(string name) => Setup.TemplateRegistry.Get(name);

    private static SceneObject Spawn(SceneObject template, Vector3 at) => Templates.Spawn(template, at, Quaternion.Identity);
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_win_page_counts_the_coins_the_volcano_threw_beside_those_of_the_unburnt_ground(bool groundBurnt)
    {
        BuildGame(Street(At("Volcano", 0f, 32f), """{ "template": "BossLevel" }"""));
        Play();
        for (int i = 0; i < 3; i++) Volcano.Reward();
        int thrown = Thrown("ThrownCoin").Count;
        Assert.InRange(thrown, 15, 72);
        Assert.Equal(thrown, Scene.Active.FindFirst<BossLevel>()!.rewardCoins);
        if (groundBurnt)
            foreach (var p in FireGrid.Instance!.fireGridPoints) p.ignited = true;

        Game.LevelFinish(true);
        Frames(1);
        var text = Main.WinPage.Get<Hoseline.Game.Profile.WinSummary>()!.coinsText!.text;
        // Burnt ground pays nothing, but the showers did: the page must not say "no coins".
        Assert.Equal(groundBurnt
            ? $"+{thrown} coins from the waves"
            : $"+{thrown + FireGrid.Instance!.lastWinCoins} coins: the waves and unburnt ground", text);
    }
}
