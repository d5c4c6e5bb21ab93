using Hoseline.Game.Flow;
using Hoseline.Game.Water;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Character;

/// <summary>
/// Puts the firefighter under the controller the level in play asks for (its "controller"): the floating
/// joystick, the fixed one, swipes, or the forward runner. It answers every level preparation, after the
/// catalogue has chosen the entry.
/// </summary>
public sealed class ControllerSwitch : Behaviour
{
    public RigidbodyCharacter? runner;
    public FloatingJoystick? floating;
    public FixedJoystick? fixedJoystick;
    public SwipeJoystick? swipe;
    public TouchMovement? touchMovement;
    public Character? forward;
    public WaterShoot? tank;
    public WaterJet? jet;

    /// <summary>The controller in use.</summary>
    public LevelController current;

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Prepare);

    protected override void Start() => Prepare();

    private void Prepare() => Apply(Playing());

    /// <summary>The controller of the catalogue entry being played (the floating joystick when none is known).</summary>
    public static LevelController Playing()
    {
        var prefabs = LevelPrefabs.Instance;
        var list = prefabs?.useInGamePrefabs;
        if (prefabs == null || list == null || prefabs.x < 0 || prefabs.x >= list.Count) return LevelController.FloatingJoystick;
        return list[prefabs.x].controller;
    }

    /// <summary>Switches the firefighter to <paramref name="controller"/>.</summary>
    public void Apply(LevelController controller)
    {
        current = controller;
        if (floating != null)
        {
            floating.Enabled = controller == LevelController.FloatingJoystick;
            if (!floating.Enabled) floating.background?.SetActive(false);
        }
        fixedJoystick?.SceneObject.SetActive(controller == LevelController.FixedJoystick);
        if (swipe != null) swipe.Enabled = controller == LevelController.TouchMovement;
        // The swipe reader ticks the selection haptic on every moving frame: only where swipes steer.
        if (touchMovement != null) touchMovement.Enabled = controller == LevelController.TouchMovement;
        if (runner != null)
        {
            runner.joystick = controller switch
            {
                LevelController.FixedJoystick => fixedJoystick,
                LevelController.TouchMovement => swipe,
                _ => floating,
            };
        }
        bool run = controller == LevelController.Character;
        if (forward != null)
        {
            forward.Enabled = run;
            forward.water = jet;
        }
        // The forward runner aims the jet itself; the tank keeps counting water and contacts.
        if (tank != null) tank.water = run ? null : jet;
        if (run && jet != null) jet.MaxLength = 0f;
    }
}
