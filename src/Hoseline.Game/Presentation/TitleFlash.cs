using Hoseline.Game.Flow;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Presentation;

/// <summary>
/// The title's companion: while a level is played the logo is hidden and the white flash that play start puts over
/// the screen fades back out.
/// </summary>
public sealed class TitleFlash : Behaviour
{
    public SceneObject? logo;
    /// <summary>Flash alpha lost per second.</summary>
    public float fadeSpeed = 3f;

    [NotCopied] private UiImage? _image;

    protected override void Awake() => _image = Get<UiImage>();

    protected override void Update()
    {
        var game = GameManager.Instance;
        bool playing = game != null && !game.gameOver;
        if (logo != null && logo.ActiveSelf == playing) logo.SetActive(!playing);
        if (_image != null && _image.color.a > 0f)
            _image.color = _image.color.WithAlpha(MathF.Max(0f, _image.color.a - fadeSpeed * GameTime.UnscaledDeltaTime));
    }
}
