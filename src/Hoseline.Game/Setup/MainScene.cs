using System.Numerics;
using Hoseline.Game.Fire;
using Hoseline.Game.Flow;
using Hoseline.Game.Levels;
using Hoseline.Game.Profile;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Setup;

/// <summary>How the game is started.</summary>
public sealed class GameLaunchOptions
{
    /// <summary>Play this one level file over and over instead of the shipped catalogue.</summary>
    public string? LevelFile { get; init; }

    /// <summary>A levels folder (with its catalogue.json) other than the shipped one.</summary>
    public string? LevelsDirectory { get; init; }

    /// <summary>A catalogue already loaded (tests); takes precedence over the two above.</summary>
    public LevelCatalogue? Catalogue { get; init; }

    /// <summary>Cap the frame rate at this many frames a second for this run, whatever the settings say.</summary>
    public int? FrameCap { get; init; }
}

/// <summary>
/// Where a setup step of the main scene runs among the others (steps of one order run by class and method name). The
/// values are spaced so that a step can go between two without renumbering.
/// </summary>
public enum SetupOrder
{
    /// <summary>The frame cap's limiter and its switch in the menu.</summary>
    FrameCap = 0,

    /// <summary>The firefighter, its joystick and the camera that follows it; the steps after it add to it.</summary>
    Runner = 10,

    /// <summary>The firefighter's other controllers and the fixed joystick.</summary>
    Controllers = 11,

    /// <summary>The firefighter shoving loose bodies.</summary>
    RunnerPush = 12,

    /// <summary>The firefighter's ragdoll fall.</summary>
    RunnerRagdoll = 13,

    /// <summary>The fire grid and the sound manager, after the runner: the sound manager listens to its distance from the fires.</summary>
    FireGrid = 100,

    /// <summary>The empty-tank warning, after the runner and the fire grid: its arrow lies at the firefighter's feet.</summary>
    RefillWarning = 110,

    /// <summary>What lies over the play page: the boss banners and wave bonus, the cues of fires out of view.</summary>
    PlayOverlays = 120,

    /// <summary>Last: the level-end collection only listens.</summary>
    LevelEnd = 1000,
}

/// <summary>
/// Marks a static method <c>internal static void M(MainScene scene)</c> that adds a subsystem's objects to the main
/// scene (the runner, the joystick behaviour, the camera rig, the fire grid, the sound manager...). Such methods run in
/// <see cref="Order"/> (then by name) after the profile, pool, upgrades, catalogue and pages exist and before the
/// game manager is created, so everything they make is awake before the game manager prepares the first level. Their
/// list is written when the game is compiled (<see cref="MainScene.SetupSteps"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class MainSceneSetupAttribute(SetupOrder order) : Attribute
{
    public SetupOrder Order { get; } = order;
}

/// <summary>One setup step of the main scene: its order, its name (<c>Namespace.Class.Method</c>) and the method.</summary>
internal readonly record struct MainSceneSetupStep(SetupOrder Order, string Name, Action<MainScene> Run);

/// <summary>
/// The main scene: the game manager, the profile, the upgrade system, the particle pool, the level catalogue, the
/// camera and every page of the interface, wired together. <see cref="Build"/> is the one entry point for the
/// desktop, the headless host and the tests.
/// </summary>
public sealed partial class MainScene
{
    private static readonly object CurrentKey = new();

    /// <summary>The scene built last in the running game (a reset starts without one).</summary>
    public static MainScene? Current
    {
        get => (MainScene?)Engine.Context.GetLocal(CurrentKey);
        private set => Engine.Context.SetLocal(CurrentKey, value);
    }

    public GameManager Game { get; private set; } = null!;
    public Player Player { get; private set; } = null!;
    public UpgradeSystem Upgrades { get; private set; } = null!;
    public ParticlePool Pool { get; private set; } = null!;
    public LevelPrefabs Levels { get; private set; } = null!;
    public LevelCatalogue Catalogue { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public GameLaunchOptions Options { get; private init; } = new();

    /// <summary>The root of the interface (a Canvas).</summary>
    public SceneObject Interface { get; private set; } = null!;

    /// <summary>
    /// The on-screen joystick's object (shown only on the play page): a full-screen area that takes the pointer, with
    /// <see cref="JoystickBackground"/> and <see cref="JoystickHandle"/> under it. The joystick behaviour attaches here.
    /// </summary>
    public SceneObject Joystick { get; private set; } = null!;
    public SceneObject JoystickBackground { get; private set; } = null!;
    public SceneObject JoystickHandle { get; private set; } = null!;

    /// <summary>The play page's layer (above the world, below the menu bar): a place for in-play interface pieces.</summary>
    public SceneObject PlayLayer { get; private set; } = null!;

    /// <summary>Where the coins on the interface fly to (the coin meter's icon).</summary>
    public SceneObject CoinMeter { get; private set; } = null!;

    /// <summary>Parent of the world objects that belong to the main scene rather than to a level.</summary>
    public SceneObject World { get; private set; } = null!;

    /// <summary>
    /// Builds the main scene in the playing scene. A level file or catalogue that cannot be used throws
    /// <see cref="LevelFileException"/> (its message names the file and the problem) before anything is made.
    /// </summary>
    public static MainScene Build(GameLaunchOptions? options = null)
    {
        options ??= new GameLaunchOptions();
        TemplateRegistry.EnsureSources();
        var catalogue = options.Catalogue
            ?? (options.LevelFile != null ? LevelCatalogue.Single(options.LevelFile) : LevelCatalogue.Load(options.LevelsDirectory));

        var s = new MainScene { Catalogue = catalogue, Options = options };
        Current = s;
        s.BuildWorld();
        s.BuildSingletons();
        s.BuildInterface();
        s.RunSetupSteps();
        s.BuildGameManager();
        return s;
    }

    /// <summary>Checks a level file the way <see cref="Build"/> would load it; throws <see cref="LevelFileException"/>.</summary>
    public static void ValidateLevelFile(string path)
    {
        TemplateRegistry.EnsureSources();
        LevelCatalogue.Single(path);
    }

    private void BuildWorld()
    {
        World = new SceneObject("World");
        var cam = new SceneObject("Main Camera");
        cam.Position = new Vector3(0f, 11f, -13f);
        cam.EulerAngles = new Vector3(30f, 0f, 0f);
        Camera = cam.Add<Camera>();
        Camera.fieldOfView = 55f;
        var profile = new SceneObject("Profile");
        Player = profile.Add<Player>();
    }

    private void BuildSingletons()
    {
        var pool = new SceneObject("Particle Pool");
        var effect = new SceneObject("Upgrade Effect", pool);
        effect.Position = new Vector3(0f, 1f, 2f);
        var ps = effect.Add(new ParticleEmitter
        {
            playOnAwake = false, loop = false, emissionRate = 0f, lifetime = 0.9f, startSpeed = 5f, startSize = 0.35f,
            startColor = Color.FromHex(0x7FD8FF), endColor = Color.FromHex(0xFFFFFF, 0f), coneAngle = 60f, maxParticles = 60,
            gravityModifier = 0.6f,
        });
        Pool = pool.Add(new ParticlePool
        {
            coin = TemplateRegistry.TryGet("Coin", out var coin) ? coin : null,
            fireGameObject = TemplateRegistry.TryGet("Fire", out var fire) ? fire.Get<Fire.Fire>() : null,
            upgradePs = ps,
        });

        var upgrades = new SceneObject("Upgrade System");
        Upgrades = upgrades.Add(new UpgradeSystem { player = Player });

        var levels = new SceneObject("Level Catalogue");
        var lp = new LevelPrefabs { player = Player };
        lp.levelPrefabs.AddRange(Catalogue.levels);
        lp.tutorialPrefabs.AddRange(Catalogue.tutorial);
        Levels = levels.Add(lp);
        levels.Add(new LevelSettings { player = Player });
    }

    private void RunSetupSteps()
    {
        foreach (var step in SetupSteps) step.Run(this);
    }
}
