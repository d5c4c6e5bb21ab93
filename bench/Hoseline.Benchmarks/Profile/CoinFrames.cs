using System.Diagnostics;
using System.Numerics;
using Hoseline.Game.Profile;
using Hoseline.Game.Setup;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Services;

namespace Hoseline.Benchmarks.Profile;

/// <summary>
/// What a coin pick-up adds to a frame: the first shipped level in play (finger held), frames run in rounds of three
/// so the machine's load falls on all of them alike: a plain frame; a frame with a coin paid the way the game pays it
/// (<c>GameManager.OnCoinCollect</c>: the save handed to the background writer); a frame with a coin paid and saved
/// while the frame waits for the disk (<c>SaveSystem.SavePlayer</c>, what every coin did before).
/// <c>dotnet run -c Release --project bench/Hoseline.Benchmarks -- coins [rounds]</c>
/// </summary>
public static class CoinFrames
{
    public static void Run(int rounds)
    {
        Log.ToFile = false;
        Log.ToStandardError = false;
        var data = Path.Combine(Path.GetTempPath(), "hoseline-coins-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        var host = new HeadlessHost(seed: 1, dataFolder: data);
        var main = MainScene.Build(new GameLaunchOptions());
        host.Frame();
        main.Game.StartGame();
        host.Input.Press(new Vector2(270f, 300f));
        host.Frames(300);
        var plain = new double[rounds];
        var background = new double[rounds];
        var waiting = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            plain[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

            t0 = Stopwatch.GetTimestamp();
            main.Game.OnCoinCollect(1);
            host.Frame();
            background[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

            t0 = Stopwatch.GetTimestamp();
            main.Player.coins += 1;
            SaveSystem.SavePlayer(main.Player);
            host.Frame();
            waiting[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        SaveSystem.Flush();
        Engine.Reset();
        try { Directory.Delete(data, true); } catch (IOException) { }
        Console.WriteLine($"coin frames, {rounds} rounds on the first shipped level (median, 99th percentile, worst):");
        Print("frame without a coin", plain);
        Print("frame with a coin, background save", background);
        Print("frame with a coin, save waited for", waiting);
        Array.Sort(plain);
        Array.Sort(background);
        Console.WriteLine($"background coin frame / plain frame: median {background[rounds / 2] / plain[rounds / 2]:0.00}x, " +
                          $"p99 {background[(int)(rounds * 0.99)] / plain[(int)(rounds * 0.99)]:0.00}x");
    }

    private static void Print(string what, double[] ms)
    {
        var t = (double[])ms.Clone();
        Array.Sort(t);
        Console.WriteLine($"  {what,-38} median {t[t.Length / 2]:0.000} ms  p99 {t[(int)(t.Length * 0.99)]:0.000} ms  worst {t[^1]:0.000} ms");
    }
}
