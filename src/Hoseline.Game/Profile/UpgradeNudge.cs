using System.Numerics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Profile;

/// <summary>
/// On the win page: while the way on waits for a purchase (the finger hint of the early upgrades), says so and
/// pulses every card that can be bought, so a greyed CONTINUE is never a riddle.
/// </summary>
public sealed class UpgradeNudge : Behaviour
{
    public UiButton? next;
    public SceneObject? label;
    public List<UpgradeButton> buttons = new();
    /// <summary>How much bigger a pulsing card grows at the top of a beat, and beats a second.</summary>
    public float pulse = 0.06f;
    public float beats = 1.2f;

    [NotCopied] private float _time;
    // Each card's own scale (the menu lays them out smaller than their size): the pulse swells around it.
    [NotCopied] private readonly List<float> _baseScale = new();

    protected override void LateUpdate()
    {
        bool blocked = next != null && !next.interactable && next.SceneObject.ActiveInHierarchy;
        if (label != null && label.ActiveSelf != blocked) label.SetActive(blocked);
        _time = blocked ? _time + GameTime.UnscaledDeltaTime : 0f;
        float grow = 1f + pulse * (0.5f - 0.5f * MathF.Cos(_time * beats * MathF.Tau));
        while (_baseScale.Count < buttons.Count) _baseScale.Add(buttons[_baseScale.Count].SceneObject.LocalScale.X);
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            bool beat = blocked && b.button != null && b.button.interactable && b.SceneObject.ActiveInHierarchy;
            Scale(b.SceneObject, _baseScale[i] * (beat ? grow : 1f));
        }
    }

    protected override void OnDisable()
    {
        _time = 0f;
        for (int i = 0; i < _baseScale.Count && i < buttons.Count; i++) Scale(buttons[i].SceneObject, _baseScale[i]);
    }

    private static void Scale(SceneObject o, float s)
    {
        if (o.LocalScale.X != s) o.LocalScale = new Vector3(s, s, 1f);
    }
}
