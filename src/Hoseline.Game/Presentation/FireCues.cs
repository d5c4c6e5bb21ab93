using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Setup;
using Hoseline.Platform.Input;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Ui;

namespace Hoseline.Game.Presentation;

/// <summary>
/// Points at burning fires the camera does not show: a flame badge at the edge of the window, on the line from the
/// middle of the window to the fire, with a nub on its rim towards it. The nearest such fire always has one (it is
/// the one the jet turns to once nothing nearer burns), and so does every fire left out of view once only a few
/// burn, since the gate waits for the last of them. A fire behind the camera shows at the bottom edge.
/// </summary>
public sealed class FireCues : Behaviour
{
    public SceneObject? runner;
    /// <summary>The badges, each with its nub as its first child; as many fires at once get a cue.</summary>
    public List<UiRect> cues = new();
    /// <summary>With this many fires or fewer burning, every one out of view gets a cue.</summary>
    public int allWhenAtMost = 4;
    /// <summary>Keeps the badges clear of the top bar and the tank gauge, in reference pixels from the edges.</summary>
    public float topInset = 330f;
    public float bottomInset = 250f;
    public float sideInset = 80f;
    /// <summary>How far out from a badge's centre its nub sits, in reference pixels.</summary>
    public float nubDistance = 62f;
    /// <summary>Where on a fire the cue points, over its feet.</summary>
    public float aimHeight = 0.7f;
    /// <summary>Panels over the street (the tank gauge): a fire drawn under one is as hidden as one out of the window.</summary>
    public List<UiRect> covers = new();

    [NotCopied] private SceneObject?[] _picked = [];
    [NotCopied] private Vector2[] _ways = [];
    [NotCopied] private float[] _distances = [];
    [NotCopied] private int _shown;

    /// <summary>How many cues show this frame.</summary>
    public int Shown => _shown;

    /// <summary>The fire the cue of index <paramref name="i"/> points at (nearest first).</summary>
    public SceneObject? Target(int i) => i < _shown ? _picked[i] : null;

    protected override void Awake() => Ensure();

    private void Ensure()
    {
        if (_picked.Length == cues.Count) return;
        _picked = new SceneObject?[cues.Count];
        _ways = new Vector2[cues.Count];
        _distances = new float[cues.Count];
    }

    protected override void LateUpdate()
    {
        Ensure();
        int count = 0;
        var game = GameManager.Instance;
        var cam = Camera.main;
        runner ??= FindFirst<RigidbodyCharacter>()?.SceneObject;
        if (game != null && !game.gameOver && cam != null && runner != null && cues.Count > 0)
            count = Pick(cam, runner.Position);
        for (int i = 0; i < cues.Count; i++)
        {
            var cue = cues[i];
            bool show = i < count;
            if (cue.SceneObject.ActiveSelf != show) cue.SceneObject.SetActive(show);
            if (show) Place(cue, _ways[i]);
        }
        _shown = count;
    }

    // Fills _picked (nearest first) with the fires out of view that get a cue this frame, and _ways with the
    // direction on the screen from the middle of the window to each.
    private int Pick(Camera cam, Vector3 from)
    {
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        var vp = WorldDrawList.ViewProjectionOf(cam, w, h);
        var fires = SceneObject.Scene.TaggedUnfiltered("Fire");
        int burning = 0, count = 0;
        SceneObject? nearest = null;
        float nearestDistance = float.PositiveInfinity;
        Vector2 nearestWay = default;
        for (int i = 0; i < fires.Count; i++)
        {
            var f = fires[i];
            if (!f.ActiveInHierarchy || f.IsDestroyPending) continue;
            burning++;
            var aim = f.Position + new Vector3(0f, aimHeight, 0f);
            if (!OutOfView(vp, aim, w, h, out var way) && !UnderCover(vp, aim, w, h, out way)) continue;
            float d = Vector3.DistanceSquared(from, f.Position);
            if (d < nearestDistance)
            {
                nearestDistance = d;
                nearest = f;
                nearestWay = way;
            }
            // Kept nearest first while only a few burn; with many, only the nearest counts.
            if (burning <= allWhenAtMost) count = Insert(count, f, way, d);
        }
        if (nearest == null) return 0;
        if (burning > allWhenAtMost)
        {
            _picked[0] = nearest;
            _ways[0] = nearestWay;
            _distances[0] = nearestDistance;
            return 1;
        }
        return count;
    }

    private int Insert(int count, SceneObject fire, Vector2 way, float distance)
    {
        int at = count;
        while (at > 0 && _distances[at - 1] > distance) at--;
        if (at >= _picked.Length) return count;
        int last = Math.Min(count, _picked.Length - 1);
        for (int j = last; j > at; j--)
        {
            _picked[j] = _picked[j - 1];
            _ways[j] = _ways[j - 1];
            _distances[j] = _distances[j - 1];
        }
        _picked[at] = fire;
        _ways[at] = way;
        _distances[at] = distance;
        return Math.Min(count + 1, _picked.Length);
    }

    /// <summary>
    /// Whether a point lies outside the window as the camera draws it, and if so which way it lies from the
    /// window's middle, in pixels. Behind the eye the projection would flip it, so the way is taken from where it
    /// stands beside and above the camera instead, which keeps the right side.
    /// </summary>
    public static bool OutOfView(in Matrix4x4 viewProjection, Vector3 point, int width, int height, out Vector2 way)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), viewProjection);
        way = new Vector2(clip.X * width, clip.Y * height);
        if (clip.W > 1e-4f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W) return false;
        // Straight behind: down, where the street he came along runs out of the picture.
        if (way.LengthSquared() < 1e-8f) way = -Vector2.UnitY;
        way = Vector2.Normalize(way);
        return true;
    }

    // In the window but under a panel: the way from the window's middle to where the fire is drawn.
    private bool UnderCover(in Matrix4x4 viewProjection, Vector3 point, int width, int height, out Vector2 way)
    {
        way = default;
        if (!WorldDrawList.WorldToScreen(viewProjection, point, width, height, out var at)) return false;
        for (int i = 0; i < covers.Count; i++)
        {
            var c = covers[i];
            if (c == null || !c.SceneObject.ActiveInHierarchy || !c.ScreenRect.Contains(at)) continue;
            way = at - new Vector2(width * 0.5f, height * 0.5f);
            way = way.LengthSquared() < 1e-8f ? -Vector2.UnitY : Vector2.Normalize(way);
            return true;
        }
        return false;
    }

    private void Place(UiRect cue, Vector2 way)
    {
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float scale = Canvas.ScaleFor(w, h);
        float minX = sideInset * scale, maxX = w - sideInset * scale;
        float minY = bottomInset * scale, maxY = h - topInset * scale;
        var centre = new Vector2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);
        // Out along the way to the edge of the inset box.
        float t = float.PositiveInfinity;
        if (way.X > 1e-6f) t = MathF.Min(t, (maxX - centre.X) / way.X);
        else if (way.X < -1e-6f) t = MathF.Min(t, (minX - centre.X) / way.X);
        if (way.Y > 1e-6f) t = MathF.Min(t, (maxY - centre.Y) / way.Y);
        else if (way.Y < -1e-6f) t = MathF.Min(t, (minY - centre.Y) / way.Y);
        if (float.IsInfinity(t)) t = 0f;
        cue.SetScreenCenter(centre + way * t);
        var children = cue.SceneObject.Children;
        var nub = children.Count > 0 ? children[0].Get<UiRect>() : null;
        if (nub != null) nub.anchoredPosition = way * nubDistance;
    }
}

/// <summary>Puts the fire cues on the play page.</summary>
public static class FireCuesScene
{
    /// <summary>How many fires can have a cue at once.</summary>
    public const int Cues = 6;

    [MainSceneSetup(SetupOrder.PlayOverlays)]
    internal static void Build(MainScene scene)
    {
        var layer = PagesKit.Fill(scene.PlayLayer, "Fire Cues");
        var cues = new List<UiRect>();
        for (int i = 0; i < Cues; i++)
        {
            var badge = PagesKit.Element(layer, "Cue " + (i + 1), Vector2.Zero, Vector2.Zero, new Vector2(100f));
            // The nub first, so the badge is drawn over its inner half.
            var nub = PagesKit.Element(badge, "Nub", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f));
            PagesKit.Image(nub, Color.White, ImageShape.Circle, 22f);
            var face = PagesKit.Element(badge, "Face", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f));
            PagesKit.Image(face, PagesKit.Flame, ImageShape.Circle, 50f, icon: "fire");
            badge.SetActive(false);
            cues.Add(badge.Get<UiRect>()!);
        }
        var covers = new List<UiRect>();
        if (scene.TankGauge?.gauge?.Get<UiRect>() is { } gauge) covers.Add(gauge);
        layer.Add(new FireCues { runner = RunnerSceneSetup.Current?.Root, cues = cues, covers = covers });
    }
}
