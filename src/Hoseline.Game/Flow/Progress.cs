using System.Globalization;
using Hoseline.Game.Profile;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Flow;

/// <summary>Fills a bar with the runner's progress from depth 0 to the finish line while a level is played.</summary>
public sealed class UpdateProgressBar : Behaviour
{
    public GameManager? game;
    public SceneObject? meta;
    public SceneObject? playerCharacter;
    public UiFillImage? progressFillbar;
    public float startDistance;

    protected override void Start()
    {
        game = GameManager.Instance;
        if (playerCharacter == null) playerCharacter = SceneObject;
    }

    protected override void Update()
    {
        if (game == null || game.gameOver) return;
        // A finish line on its way out with the previous level counts as gone.
        if (!meta.Exists() || meta!.IsDestroyPending) PrepareLevel();
        if (!meta.Exists() || !playerCharacter.Exists() || progressFillbar == null) return;
        float zp = playerCharacter!.Position.Z;
        float zm = meta!.Position.Z;
        progressFillbar.fillAmount = zp > zm ? 1f : 1f - (zm - zp) / startDistance;
    }

    public void PrepareLevel()
    {
        meta = null;
        foreach (var o in ActiveScene.TaggedUnfiltered("Meta"))
        {
            if (o.ActiveInHierarchy && !o.IsDestroyPending)
            {
                meta = o;
                break;
            }
        }
        if (progressFillbar != null) progressFillbar.fillAmount = 0f;
        if (meta != null) startDistance = meta.Position.Z;
    }
}

/// <summary>
/// Shows where the current level stands in its block of five. It follows the profile's level the moment that
/// moves on (the win), like the top bar's "Level N" above it: the level just won is ticked off on the win page
/// and the walk to the finish, not only once the next street is built.
/// </summary>
public sealed class LevelProgressionImages : Behaviour
{
    public Player player = null!;
    public SceneObject? imagesParent;
    public List<UiImage> finishedLvl = new();
    public List<UiImage> currentLvl = new();
    public List<UiText> lvlText = new();

    protected override void Awake()
    {
        Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, SetImages);
        Listen<GameDelegate>(h => GameManager.OnLevelWin += h, h => GameManager.OnLevelWin -= h, SetImages);
    }

    public void SetImages()
    {
        imagesParent?.SetActive(player.tutorialPlayed);
        int level = player.level;
        int p = level % 5;
        int finished = p != 0 ? p - 1 : finishedLvl.Count;
        for (int i = 0; i < finishedLvl.Count; i++) finishedLvl[i]?.SceneObject.SetActive(i < finished);
        int current = p != 0 ? p - 1 : currentLvl.Count - 1;
        if (current >= 0 && current < lvlText.Count && lvlText[current] != null)
            lvlText[current].text = level.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < currentLvl.Count; i++) currentLvl[i]?.SceneObject.SetActive(i == current);
    }
}
