/*
 * Measures the cost of one headless interface frame together with its draw list and a hit test.
 * Setup builds the canvases, joystick and sound sources once and presses the pointer. Each
 * FrameWithDrawList call then advances a shared frame counter, which the stored pointer script
 * reads to pick its next position. Setup has to run first, because it creates both the host and
 * that script.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hoseline.Game.Presentation.Sound;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Ui;

namespace Hoseline.Benchmarks.Ui;

/// <summary>
/// The interface's per-frame work on a busy screen (three canvases, 300 elements with labels and fill bars):
/// layout plus the draw list, a held and moving pointer routed to a joystick, and 30 playing sound sources.
/// </summary>
[MemoryDiagnoser]
public class InterfaceBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<UiDrawItem> _items = new();
    private readonly List<UiHit> _hits = new();
    private int _frame;
    private Action<Platform.Input.ScriptedInput>? _move;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToFile = false;
        _host = new HeadlessHost(seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "hoseline-bench"));
        for (int c = 0; c < 3; c++)
        {
            var canvas = new SceneObject("canvas" + c);
            canvas.Add(new Canvas { sortOrder = c });
            for (int i = 0; i < 100; i++)
            {
                var o = new SceneObject("e" + i, canvas);
                // Integer division comes first, so the elements form a 10 by 10 grid in steps of
                // 0.1: element 37 gets (0.7, 0.3).
                o.Add(new UiRect()).Place(new Vector2(i % 10 / 10f, i / 10 / 10f), new Vector2(20, 20), new Vector2(90, 90), Vector2.Zero);
                if (i % 3 == 0) o.Add(new UiFillImage { fillAmount = 0.5f, raycastTarget = false });
                else o.Add(new UiImage { shape = ImageShape.Rounded, raycastTarget = false });
                var label = new SceneObject("label", o);
                label.Add(new UiText { text = "Level " + i, fontSize = 32 });
            }
        }
        var top = new SceneObject("joystickCanvas");
        top.Add(new Canvas { sortOrder = 10 });
        var area = new SceneObject("joystick", top);
        area.Add(new UiRect()).Stretch();
        // Fully transparent, but unlike the background and handle it does not turn raycastTarget
        // off.
        area.Add(new UiImage { color = new(0, 0, 0, 0) });
        var bg = new SceneObject("bg", area);
        bg.Add(new UiRect()).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        bg.Add(new UiImage { shape = ImageShape.Circle, raycastTarget = false });
        var handle = new SceneObject("handle", bg);
        handle.Add(new UiRect()).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(120, 120));
        handle.Add(new UiImage { shape = ImageShape.Circle, raycastTarget = false });
        area.Add(new JoystickBase { background = bg, handle = handle });

        // A clip without per-clip limits, so all thirty voices play (the coin's own cap would keep five).
        var hum = new SoundClip("hum", new float[ProceduralClips.SampleRate / 2]) { Loops = true };
        for (int i = 0; i < 30; i++)
        {
            var s = new SceneObject("speaker" + i).Add(new SoundSource { clip = hum, loop = true });
            s.Play();
        }
        // The press comes before any move, so the pointer is already held when measuring starts.
        _host.Frame(i => i.Press(new Vector2(270, 480)));
        _host.Frames(10);
        // Kept in a field so that measured frames allocate no new delegate. It reads _frame when
        // invoked: x climbs from 270 to 319, then returns to 270 when the counter reaches 50.
        _move = i => i.MoveTo(new Vector2(270 + _frame % 50, 480));
    }

    [Benchmark]
    public int FrameWithDrawList()
    {
        _frame++;
        _host.Frame(_move);
        UiSystem.BuildDrawList(_items);
        UiSystem.RaycastAll(new Vector2(100, 100), _hits);
        // Returning the count gives the benchmark a result that is consumed, so the work cannot be
        // optimised away.
        return _items.Count;
    }
}
