using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Flow;

/// <summary>Why a level was lost. The game-over page tells the player, so that the next try goes better.</summary>
public enum LossCause
{
    /// <summary>Ended as a loss by something that gave no reason.</summary>
    Unknown = 0,
    /// <summary>Walked into fire (or fire came to the firefighter) with an empty tank.</summary>
    FireWithEmptyTank = 1,
    /// <summary>A saw or a spinning bar hit the firefighter with an empty tank.</summary>
    Hazard = 2,
    /// <summary>The forward run passed a fire that was still burning.</summary>
    FireLeftBehind = 3,
    /// <summary>The forward run reached the finish line while fire still burned.</summary>
    FireAtFinish = 4,
}

/// <summary>What the game-over page says for each cause: what happened, what to do next time, and its icon.</summary>
public static class LossText
{
    public readonly record struct Lines(string What, string Advice, string Icon);

    public static Lines For(LossCause cause) => cause switch
    {
        LossCause.FireWithEmptyTank => new("The fire got you with an empty tank.", "Refill at a hydrant before the flames!", "tank"),
        LossCause.Hazard => new("A blade hit you with no water left.", "Every hit costs water: keep off its path!", "saw"),
        LossCause.FireLeftBehind => new("You ran past a burning fire.", "Leave no fire behind: steer to each one!", "fire"),
        LossCause.FireAtFinish => new("You reached the finish with fire burning.", "Put out every fire on the way first!", "fire"),
        _ => new("The fire got you.", "Keep water in the tank!", "fire"),
    };
}

/// <summary>On the game-over page: says why this level was lost each time the page shows.</summary>
public sealed class LossReason : Behaviour
{
    public UiText? what;
    public UiText? advice;
    public UiImage? icon;

    protected override void OnEnable()
    {
        var lines = LossText.For(GameManager.Instance?.lossCause ?? LossCause.Unknown);
        if (what != null) what.text = lines.What;
        if (advice != null) advice.text = lines.Advice;
        if (icon != null) icon.icon = lines.Icon;
    }
}
