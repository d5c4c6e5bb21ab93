using System.Numerics;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Setup;

/// <summary>Keeps the shown children of a panel in a centred row (the upgrade cards, of which one comes later).</summary>
public sealed class RowLayout : Behaviour
{
    /// <summary>Distance between the centres of neighbouring children, in reference pixels.</summary>
    public float spacing = 340f;

    protected override void LateUpdate()
    {
        var children = SceneObject.Children;
        int shown = 0;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && children[i].Get<UiRect>() != null) shown++;
        float x = -(shown - 1) * spacing / 2f;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf) continue;
            var r = c.Get<UiRect>();
            if (r == null) continue;
            if (r.anchoredPosition.X != x) r.anchoredPosition = new Vector2(x, r.anchoredPosition.Y);
            x += spacing;
        }
    }
}

/// <summary>
/// Stacks the shown children of a panel from its top down, one every <see cref="spacing"/> (the pause panel's
/// buttons, to which more may come), and makes the card they sit on just tall enough for them.
/// </summary>
public sealed class ColumnLayout : Behaviour
{
    /// <summary>From the card's top to the first child's centre, in reference pixels.</summary>
    public float top;
    public float spacing = 170f;
    /// <summary>From the last child's centre to the card's bottom.</summary>
    public float bottom = 110f;
    public UiRect? card;

    protected override void OnEnable() => Arrange();

    protected override void LateUpdate() => Arrange();

    private void Arrange()
    {
        var children = SceneObject.Children;
        float y = -top;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].ActiveSelf ? children[i].Get<UiRect>() : null;
            if (r == null) continue;
            var at = new Vector2(0f, y);
            if (r.anchoredPosition != at) r.anchoredPosition = at;
            y -= spacing;
        }
        if (card == null) return;
        float height = -y - spacing + bottom;
        if (card.sizeDelta.Y != height) card.sizeDelta = new Vector2(card.sizeDelta.X, height);
    }
}

/// <summary>Greys a button's images while it cannot be clicked, and gives them their colours back when it can.</summary>
public sealed class ButtonLook : Behaviour
{
    public UiButton? button;
    public List<UiImage> images = new();
    /// <summary>Images that sit under a face as its darker lip.</summary>
    public List<UiImage> lips = new();
    public Platform.Rendering.Color disabledColor = Platform.Rendering.Color.FromHex(0xA9B0BA);

    [NotCopied] private readonly List<Platform.Rendering.Color> _colors = new();
    [NotCopied] private bool _shownEnabled = true;

    protected override void Awake()
    {
        foreach (var i in images) _colors.Add(i.color);
        foreach (var i in lips) _colors.Add(i.color);
    }

    protected override void LateUpdate()
    {
        bool on = button == null || button.interactable;
        if (on == _shownEnabled) return;
        _shownEnabled = on;
        for (int i = 0; i < images.Count; i++) images[i].color = on ? _colors[i] : disabledColor;
        for (int i = 0; i < lips.Count; i++) lips[i].color = on ? _colors[images.Count + i] : PagesKit.Darker(disabledColor);
    }
}
