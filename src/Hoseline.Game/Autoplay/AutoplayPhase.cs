namespace Hoseline.Game.Autoplay;

/// <summary>What the built-in player is doing, for overlays and test messages.</summary>
public enum AutoplayPhase
{
    /// <summary>Nothing decided yet.</summary>
    Idle,
    /// <summary>No game manager in the scene.</summary>
    NoGame,
    /// <summary>On a page, waiting for something to tap.</summary>
    Menu,
    /// <summary>Tapping a button on a page (an upgrade or a way on).</summary>
    TapButton,
    /// <summary>Tapping the tap-to-play area.</summary>
    TapToPlay,
    /// <summary>Lifting the finger of the tap that started play.</summary>
    Starting,
    /// <summary>The tutorial froze time: the finger stays up.</summary>
    Frozen,
    /// <summary>No firefighter in the scene.</summary>
    NoRunner,
    /// <summary>A fire or hazard is about to touch the firefighter: stepping away.</summary>
    Evading,
    /// <summary>No fire left: lifting the finger wins the level.</summary>
    Clear,
    /// <summary>A boss level between its fires: waiting out the launches in a refill zone, topping up the tank.</summary>
    AwaitingWave,
    /// <summary>Won, but no finish line to walk to.</summary>
    Waiting,
    /// <summary>Walking to the finish line after a win.</summary>
    ToFinish,
    /// <summary>Finger up, the jet on the fire.</summary>
    Spraying,
    /// <summary>Standing in a refill zone while the tank fills.</summary>
    Refilling,
    /// <summary>Walking to a refill zone.</summary>
    ToRefill,
    /// <summary>Walking to a spot within reach of the nearest fire.</summary>
    ToFire,
    /// <summary>Walking onto a pad: a bucket pad when no refill zone is left, or the pipeline pad that waters the nearest fire.</summary>
    ToPad,
    /// <summary>Standing on a pipeline pad while its water puts out the fire it pours on.</summary>
    OnPad,
}
