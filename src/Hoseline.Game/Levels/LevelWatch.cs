using System.Numerics;
using System.Text;
using Hoseline.Game.Flow;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Ui;
using static Hoseline.Game.Setup.PagesKit;
using Hoseline.Game.Setup;

namespace Hoseline.Game.Levels;

/// <summary>
/// Reloads the one level file being played whenever it is saved (--level FILE --watch): a file that loads
/// replaces the level and brings back the menu with it built afresh; a file that does not leaves the level
/// as it was and shows its one-line error across the top of the window until the next save that loads.
/// </summary>
public sealed class LevelWatch
{
    private readonly string _path;
    private DateTime _stamp;
    private long _length;
    private SceneObject? _banner;
    private UiText? _text;

    /// <summary>How many frames pass between two looks at the file.</summary>
    public int PollEvery { get; init; } = 15;

    private int _frames;

    /// <summary>The problem of the last save, or none since the last save that loaded.</summary>
    public string? Error { get; private set; }

    /// <summary>How many saves were loaded.</summary>
    public int Reloads { get; private set; }

    public LevelWatch(string path)
    {
        _path = path;
        (_stamp, _length) = Stamp();
    }

    /// <summary>Call once a frame: looks at the file now and then, and reloads it when it changed.</summary>
    public void Tick()
    {
        if (++_frames < PollEvery) return;
        _frames = 0;
        CheckNow();
    }

    /// <summary>Looks at the file at once; true when it changed (whether or not it loaded).</summary>
    public bool CheckNow()
    {
        var now = Stamp();
        if (now == (_stamp, _length)) return false;
        (_stamp, _length) = now;
        Reload();
        return true;
    }

    private (DateTime, long) Stamp()
    {
        try
        {
            var info = new FileInfo(_path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (DateTime.MinValue, -1);
        }
    }

    private void Reload()
    {
        ScriptableLevelPrefabs entry;
        try
        {
            entry = LevelFile.Load(_path);
        }
        catch (LevelFileException e)
        {
            Log.Warn("the saved level does not load, the one in play stays: " + e.Message);
            Show(e.Message);
            return;
        }
        var prefabs = LevelPrefabs.Instance;
        var game = GameManager.Instance;
        if (prefabs == null || game == null)
        {
            Show($"{_path}: the game is not running");
            return;
        }
        // The earlier saves' templates stay with the game (a designer's session makes a few dozen at most).
        prefabs.levelPrefabs.Clear();
        prefabs.levelPrefabs.Add(entry);
        // The main menu builds the level again, from the new entry.
        game.PlayAgain();
        Reloads++;
        Log.Info($"{_path}: reloaded");
        Show(null);
    }

    private void Show(string? error)
    {
        Error = error;
        if (error == null)
        {
            if (_banner.Exists()) _banner!.SetActive(false);
            return;
        }
        if (!_banner.Exists() || _text == null) Build();
        _text!.text = Wrap(error, 64);
        _banner!.SetActive(true);
    }

    private void Build()
    {
        _banner = new SceneObject("Level Watch") { Layer = GameLayers.Ui };
        _banner.Add(new Canvas { sortOrder = 1000 });
        var rect = _banner.Add<UiRect>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        var panel = Element(_banner, "Panel", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(1040f, 330f), new Vector2(0.5f, 1f));
        Image(panel, new Color(0.45f, 0.05f, 0.05f, 0.88f), ImageShape.Rounded, 24f);
        _text = Text(panel, "Error", "", 32f, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 300f), TextAlign.Left);
    }

    /// <summary>Breaks a long line at spaces so that it fits the banner.</summary>
    public static string Wrap(string line, int width)
    {
        var sb = new StringBuilder();
        int col = 0;
        foreach (var word in line.Split(' '))
        {
            if (col > 0 && col + 1 + word.Length > width)
            {
                sb.Append('\n');
                col = 0;
            }
            else if (col > 0)
            {
                sb.Append(' ');
                col++;
            }
            sb.Append(word);
            col += word.Length;
        }
        return sb.ToString();
    }
}
