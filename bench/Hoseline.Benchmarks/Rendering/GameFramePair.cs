using System.Diagnostics;
using Hoseline.Desktop;
using Hoseline.Desktop.Startup;
using Hoseline.Desktop.Rendering;
using Hoseline.Game.Autoplay;
using Hoseline.Game.Levels;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;
using Raylib_cs;

namespace Hoseline.Benchmarks.Rendering;

/// <summary>
/// A shipped level played by the built-in player in a real window, frame by frame against a bare loop that clears a
/// picture of the same size (the window's size times the scale) and filters it down into the window, alternated in
/// one window so the machine's load falls on both alike; a third frame in each round runs the game's simulation
/// without drawing.
/// <c>xvfb-run -a -s "-screen 0 540x960x24" dotnet run -c Release --project bench/Hoseline.Benchmarks -- frame-pair [LEVEL.json] [rounds] [scale] [FILE.png]</c>
/// (scale 1 or 2, default the one the game picks on this machine; with a file, the game's last frame is saved there).
/// </summary>
public static class GameFramePair
{
    private const float Frame = 1f / 60f;

    public static void Run(string level, int rounds, int? scale, string? screenshot)
    {
        var (renderer, target, w, h, s, chosen) = Open(level, scale);
        var game = new double[rounds];
        var bare = new double[rounds];
        var sim = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Engine.RunFrame(Frame);
            game[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Engine.Draw = null;
            t0 = Stopwatch.GetTimestamp();
            Engine.RunFrame(Frame);
            sim[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Engine.Draw = renderer.Draw;
            t0 = Stopwatch.GetTimestamp();
            Bare(target, w, h, s);
            bare[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        if (screenshot != null)
        {
            renderer.CapturePath = screenshot;
            Engine.RunFrame(Frame);
        }
        Close(renderer, target);

        Array.Sort(game);
        Array.Sort(bare);
        Array.Sort(sim);
        int p99 = (int)(rounds * 0.99);
        Console.WriteLine($"{level} played by the built-in player vs a bare loop, {rounds} alternated frames, {w}x{h} window drawn at {s}x ({chosen}), " +
                          $"load {Load()}:");
        Console.WriteLine($"  game frame (simulation + drawing)   median {game[rounds / 2]:0.00} ms  p99 {game[p99]:0.00} ms  worst {game[^1]:0.00} ms");
        Console.WriteLine($"  bare loop ({(s > 1 ? $"clear {s}x, scale down" : "clear 1x")}){new string(' ', s > 1 ? 4 : 15)}median {bare[rounds / 2]:0.00} ms  p99 {bare[p99]:0.00} ms  worst {bare[^1]:0.00} ms");
        Console.WriteLine($"  game simulation alone               median {sim[rounds / 2]:0.00} ms  p99 {sim[p99]:0.00} ms  worst {sim[^1]:0.00} ms");
        Console.WriteLine($"  ratio: median {game[rounds / 2] / bare[rounds / 2]:0.00}x, p99 {game[p99] / bare[p99]:0.00}x");
    }

    /// <summary>
    /// What each part of the game's frame costs: the whole frame and the frame with one part left out, alternated
    /// frame by frame, and the bare loop beside them.
    /// <c>xvfb-run -a -s "-screen 0 540x960x24" dotnet run -c Release --project bench/Hoseline.Benchmarks -- frame-parts [LEVEL.json] [rounds] [1|2]</c>
    /// </summary>
    public static void Parts(string level, int rounds, int? scale)
    {
        var (renderer, target, w, h, s, chosen) = Open(level, scale);
        WorldParts[] parts = [WorldParts.None, WorldParts.Opaque, WorldParts.ScreenDoor, WorldParts.Editable, WorldParts.SeeThroughMeshes, WorldParts.Sky,
            WorldParts.Shadows, WorldParts.Decals, WorldParts.Blended, WorldParts.Glowing, WorldParts.All];
        var times = new double[parts.Length + 2][];
        for (int k = 0; k < times.Length; k++) times[k] = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            for (int k = 0; k < parts.Length; k++)
            {
                renderer.World.LeftOut = parts[k];
                long t0 = Stopwatch.GetTimestamp();
                Engine.RunFrame(Frame);
                times[k][i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            renderer.World.LeftOut = WorldParts.None;
            renderer.LeaveOutInterface = true;
            long t1 = Stopwatch.GetTimestamp();
            Engine.RunFrame(Frame);
            times[parts.Length][i] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            renderer.LeaveOutInterface = false;
            t1 = Stopwatch.GetTimestamp();
            Bare(target, w, h, s);
            times[parts.Length + 1][i] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }
        int calls = renderer.World.DrawCalls;
        Close(renderer, target);
        Console.WriteLine($"{level}: the game's frame ({calls} draw calls of the world) with each part left out in turn, {rounds} rounds alternated, {w}x{h} drawn at {s}x ({chosen}), load {Load()}:");
        for (int k = 0; k < times.Length; k++) Array.Sort(times[k]);
        double whole = times[0][rounds / 2];
        int p99 = (int)(rounds * 0.99);
        for (int k = 0; k < times.Length; k++)
        {
            string name = k < parts.Length ? (k == 0 ? "whole frame" : parts[k] == WorldParts.All ? "without the whole world" : "without " + parts[k])
                : k == parts.Length ? "without the interface" : "bare loop";
            double m = times[k][rounds / 2];
            Console.WriteLine($"  {name,-24} median {m:0.00} ms  p99 {times[k][p99]:0.00} ms" + (k > 0 && k <= parts.Length ? $"  (part: {whole - m:0.00} ms)" : ""));
        }
    }

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    private static void Close(FrameRenderer renderer, RenderTexture2D target)
    {
        Engine.Draw = null;
        Raylib.UnloadRenderTexture(target);
        renderer.Dispose();
        Raylib.CloseWindow();
        Engine.Reset();
    }

    private static (FrameRenderer, RenderTexture2D, int, int, int, string) Open(string level, int? scale)
    {
        if (DisplayCheck.Problem() is string why) throw new InvalidOperationException(why);
        Log.ToFile = false;
        Log.ToStandardError = false;
        var data = Path.Combine(Path.GetTempPath(), "hoseline-frame-pair-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        Engine.Reset(5);
        DataFolder.Override(data);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight, "Hoseline frame pair");
        Raylib.SetTargetFPS(0);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Screen.Width = w;
        Screen.Height = h;

        // The scale the game itself would start at on this machine, unless one is asked for.
        int s = DrawingScale.Choose(new LaunchOptions { Supersample = scale }, out string chosen);
        var renderer = new FrameRenderer { Supersample = s, ScaleFixed = true };
        renderer.PrepareFor(w, h);
        var dir = ContentPaths.FindLevelsDirectory() ?? throw new InvalidOperationException("content/levels not found");
        var catalogue = new LevelCatalogue();
        catalogue.levels.Add(LevelFile.Load(Path.Combine(dir, level)));
        MainScene.Build(new GameLaunchOptions { Catalogue = catalogue });
        GameInput.Backend = new AutoplayPlayer();
        Engine.Draw = renderer.Draw;
        var target = Raylib.LoadRenderTexture(w * s, h * s);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);

        // Past the menu and into play, with the fires grown.
        for (int i = 0; i < 240; i++)
        {
            Engine.RunFrame(Frame);
            Bare(target, w, h, s);
        }
        return (renderer, target, w, h, s, chosen);
    }

    // What every frame of the window costs whatever it shows: the picture cleared, filtered down, presented.
    private static void Bare(RenderTexture2D target, int w, int h, int s)
    {
        Raylib.BeginDrawing();
        if (s > 1)
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndTextureMode();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w * s, -h * s), new Rectangle(0, 0, w, h), default, 0f, Raylib_cs.Color.White);
        }
        else
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }
        Raylib.EndDrawing();
    }
}
