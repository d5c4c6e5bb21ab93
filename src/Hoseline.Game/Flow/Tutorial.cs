using Hoseline.Game.Character;
using Hoseline.Game.Water;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using FireBehaviour = Hoseline.Game.Fire.Fire;

namespace Hoseline.Game.Flow;

/// <summary>
/// The tutorial level's coach: while a fire burns and the tank holds water, holding the finger down beyond
/// depth 12 freezes the game and shows the hint, until the finger is lifted.
/// </summary>
public sealed class Tutorial : Behaviour
{
    /// <summary>Beyond this world depth a held finger freezes the game.</summary>
    public const float FreezeDepth = 12f;

    public GameManager? game;
    public WaterShoot? player;
    public FireBehaviour? fire;
    public SceneObject? fillYourWaterText;
    public float timer;
    public SceneObject? hintObject;

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnLevelEnd += h, h => GameManager.OnLevelEnd -= h, TutorialWin);

    protected override void Start() => game = GameManager.Instance;

    protected override void OnEnable()
    {
        timer = 0f;
        hintObject?.SetActive(false);
        player = FindFirst<WaterShoot>();
        fire = FindFirst<FireBehaviour>();
    }

    public void TutorialWin()
    {
    }

    protected override void Update()
    {
        game ??= GameManager.Instance;
        if (game == null || game.gameOver)
        {
            GameTime.TimeScale = 1f;
            return;
        }
        timer += GameTime.DeltaTime;
        fire = FindFirst<FireBehaviour>();
        player ??= FindFirst<WaterShoot>();
        if (fire != null && player != null && !player.refilling && FingerInput.Held && player.currentStackSize >= 1 && timer > 0.5f)
        {
            if (!fire.SceneObject.ActiveInHierarchy) Remove(this);
            if (player.SceneObject.Position.Z > FreezeDepth)
            {
                GameTime.TimeScale = 0f;
                hintObject?.SetActive(true);
            }
        }
        else
        {
            GameTime.TimeScale = 1f;
            hintObject?.SetActive(false);
        }
        if (player != null && player.refilling) timer = 0f;
    }
}
