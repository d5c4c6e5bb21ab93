using Hoseline.Game.Profile;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Flow;

/// <summary>One entry of the level catalogue: the track, the level's own contents, the sky and the fog.</summary>
public sealed class ScriptableLevelPrefabs
{
    /// <summary>Where the entry came from (a level file), for messages.</summary>
    public string name = "";
    public Material? skybox;
    public SceneObject? pistaMesh;
    public SceneObject? levelPrefab;
    public bool fog;
    public Color fogColor = new(1f, 1f, 1f, 1f);
    public int fogStartDistance = 200;
    public int fogEndDistance = 2000;
    /// <summary>How the firefighter is steered while this entry is played.</summary>
    public LevelController controller;
}

/// <summary>
/// The level catalogue. On every level preparation it picks the entry for the profile's level number (the
/// tutorial list first, until the tutorial has been played), spawns its track and contents and removes the
/// previous ones. The catalogue cycles: after the last entry the first comes again.
/// </summary>
public sealed class LevelPrefabs : Behaviour
{
    public bool debug;
    public static LevelPrefabs? Instance { get => TheInstance.Value; set => TheInstance.Value = value; }
    private static readonly PerGame<LevelPrefabs> TheInstance = new(nameof(Instance));
    public List<ScriptableLevelPrefabs> levelPrefabs = new();
    public List<ScriptableLevelPrefabs> videoPrefabs = new();
    public List<ScriptableLevelPrefabs> tutorialPrefabs = new();
    public List<ScriptableLevelPrefabs>? useInGamePrefabs;
    public SceneObject? LevelTransition;
    public SceneObject? pista;
    /// <summary>The track of the level in play; run-time objects of the level go under it.</summary>
    public SceneObject? currentStreet;
    public SceneObject? currentLevel;
    public Player player = null!;
    public int level;
    public float spawnDz;
    public int m;
    public int x;

    // The singleton goes with its object, so the next game (or test) starts without it.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Awake()
    {
        if (!Instance.Exists()) Instance = this;
        m = levelPrefabs.Count;
        debug = false;
        Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, OnPrepareLevel);
    }

    public void OnPrepareLevel()
    {
        if (levelPrefabs.Count == 0) return;
        List<ScriptableLevelPrefabs> list;
        if (debug)
        {
            if (videoPrefabs.Count == 0) return;
            list = videoPrefabs;
        }
        else if (!player.tutorialPlayed && tutorialPrefabs.Count > 0)
        {
            list = tutorialPrefabs;
        }
        else
        {
            list = levelPrefabs;
        }
        useInGamePrefabs = list;
        m = list.Count;
        x = Math.Max(0, (player.level - 1) % m);
        var entry = list[x];

        RenderSettings.skybox = entry.skybox;
        pista = entry.pistaMesh != null ? Spawn(entry.pistaMesh) : null;
        if (currentStreet.Exists()) Destroy(currentStreet);
        if (currentLevel.Exists()) Destroy(currentLevel);
        if (entry.levelPrefab != null) currentLevel = Spawn(entry.levelPrefab);
        currentStreet = pista;

        RenderSettings.fog = entry.fog;
        if (entry.fog)
        {
            RenderSettings.fogStartDistance = entry.fogStartDistance;
            RenderSettings.fogEndDistance = entry.fogEndDistance;
            RenderSettings.fogColor = entry.fogColor;
        }
    }
}

/// <summary>Moves the fog band with its object: it lies between world depths maxZ + 30 and maxZ + 35.</summary>
public sealed class FogSettings : Behaviour
{
    public float maxZ;

    protected override void Update()
    {
        float z = SceneObject.Position.Z;
        RenderSettings.fogStartDistance = maxZ - z + 30f;
        RenderSettings.fogEndDistance = maxZ - z + 35f;
    }
}

/// <summary>Answers the level-stats notification; there is nothing to set.</summary>
public sealed class LevelSettings : Behaviour
{
    public Player? player;
    public bool setStats;

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.SetLevelStats += h, h => GameManager.SetLevelStats -= h, SetStats);

    public void SetStats()
    {
    }
}

/// <summary>Marks a level's door set; the doors themselves do the work.</summary>
public sealed class LevelDoors : Behaviour
{
}

/// <summary>Marks a level's root.</summary>
public sealed class LevelHandler : Behaviour
{
}
