/*
 * Polls the pointer while armed and starts the game when the first interface hit under it is this
 * object; enabling the object or preparing a level arms it again.
 */
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Flow;

/// <summary>Starts play when the tap-to-play area itself (not a button lying over it) is touched.</summary>
public sealed class TapToPlay : Behaviour
{
    public GameManager? game;
    /// <summary>Armed: waiting for a touch.</summary>
    public bool gameOver;

    [NotCopied] private readonly List<UiHit> _hits = new();

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Prepare);

    protected override void OnEnable()
    {
        gameOver = true;
    }

    protected override void Start() => game = GameManager.Instance;

    public void Prepare() => gameOver = true;

    protected override void Update()
    {
        // Tests held, not newly pressed, so a finger already down when this is armed counts too.
        if (!gameOver || !GameInput.PointerHeld) return;
        _hits.Clear();
        UiSystem.RaycastAll(GameInput.PointerPosition, _hits);
        if (_hits.Count > 0 && _hits[0].sceneObject == SceneObject)
        {
            GameManager.Instance?.StartGame();
            // Without disarming, a finger still held here would call StartGame again next frame.
            gameOver = false;
        }
    }
}
