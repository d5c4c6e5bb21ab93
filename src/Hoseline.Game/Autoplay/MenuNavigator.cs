using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Autoplay;

/// <summary>
/// Finds the way through the pages between levels: collects offers, buys the upgrade an early player would on the
/// win page, and taps on (or taps to play), one tap at a time with a pause after each.
/// </summary>
public sealed class MenuNavigator
{
    private static readonly string[] Onward = ["Collect", "Claim", "Continue", "Next", "PlayAgain", "Retry", "Again"];
    private static readonly float[] Offsets = [0f, -0.5f, 0.5f, -1f, 1f];

    private readonly List<UiButton> _buttons = new();
    private int _tapCooldown;

    /// <summary>The name of the button last tapped, for test messages.</summary>
    public string LastButton { get; private set; } = "";

    /// <summary>
    /// One frame on the pages: carries on a tap under way, or picks the next thing to tap. Returns the phase to show,
    /// or null while a tap is held (the phase of the tap stays).
    /// </summary>
    public AutoplayPhase? Step(GameManager game, Finger finger)
    {
        if (finger.Tapping)
        {
            if (finger.AdvanceTap()) _tapCooldown = 6;
            return null;
        }
        finger.StayUp();
        if (_tapCooldown > 0) { _tapCooldown--; return AutoplayPhase.Menu; }

        // A page with a way on (an offer to collect, the win page, the game-over page) comes first: buy what an
        // early player would, then go on.
        var button = PickButton();
        if (button != null && FindPressPoint(button.SceneObject, out var at))
        {
            LastButton = button.SceneObject.Name;
            finger.Tap(at);
            return AutoplayPhase.TapButton;
        }
        var tap = game.TapToPlay;
        if (tap != null && tap.ActiveInHierarchy && FindPressPoint(tap, out var p))
        {
            finger.Tap(p);
            return AutoplayPhase.TapToPlay;
        }
        return AutoplayPhase.Menu;
    }

    private UiButton? PickButton()
    {
        _buttons.Clear();
        Scene.Active.FindAll(_buttons);
        UiButton? upgrade = null, onward = null;
        bool wayOnShown = false;
        foreach (var b in _buttons)
        {
            if (!b.SceneObject.ActiveInHierarchy) continue;
            var upgradeButton = b.SceneObject.Get<UpgradeButton>();
            if (upgradeButton == null && Rank(b.SceneObject.Name) < Onward.Length) wayOnShown = true;
            if (!b.interactable) continue;
            if (upgradeButton != null)
            {
                // Tank height first: more water per trip.
                if (upgrade == null || upgradeButton.upgradeOptions == UpgradeOptions.StackHeight) upgrade = b;
            }
            else if (Rank(b.SceneObject.Name) < Onward.Length && (onward == null || Rank(b.SceneObject.Name) < Rank(onward.SceneObject.Name)))
            {
                onward = b;
            }
        }
        // Upgrades only on a page that offers a way on (the win page), not on the main menu.
        return wayOnShown && upgrade != null && FindPressPoint(upgrade.SceneObject, out _) ? upgrade : onward;
    }

    private static int Rank(string name)
    {
        for (int i = 0; i < Onward.Length; i++)
            if (name.Contains(Onward[i], StringComparison.OrdinalIgnoreCase)) return i;
        return Onward.Length;
    }

    /// <summary>A screen point over <paramref name="target"/> where nothing else lies on top of it.</summary>
    private static bool FindPressPoint(SceneObject target, out Vector2 point)
    {
        point = default;
        var rect = target.Get<UiRect>();
        if (rect == null) return false;
        var r = rect.ScreenRect;
        for (int gy = 0; gy < 5; gy++)
            for (int gx = 0; gx < 5; gx++)
            {
                // From the centre outwards.
                float fx = 0.5f + Offsets[gx] * 0.42f, fy = 0.5f + Offsets[gy] * 0.42f;
                var p = new Vector2(r.Min.X + r.Width * fx, r.Min.Y + r.Height * fy);
                var top = UiSystem.RaycastTop(p);
                if (top != null && (top == target || top.IsChildOf(target)))
                {
                    point = p;
                    return true;
                }
            }
        return false;
    }
}
