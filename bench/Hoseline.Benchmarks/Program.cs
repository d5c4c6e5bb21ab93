using BenchmarkDotNet.Running;

namespace Hoseline.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Hoseline.Benchmarks -- --filter '*'
    public static void Main(string[] args)
    {
        // dotnet run -c Release --project bench/Hoseline.Benchmarks -- timeline [heaviest|stress|stress10k|stressN|walls|street] [seconds] [rounds] [drawn]
        if (args.Length > 0 && args[0] == "timeline")
        {
            Simulation.FrameTimeline.Drawn = args.Length > 4 && args[4] == "drawn";
            Simulation.FrameTimeline.Run(args.Length > 1 ? args[1] : "heaviest",
                args.Length > 2 && int.TryParse(args[2], out int seconds) && seconds > 1 ? seconds : 60,
                args.Length > 3 && int.TryParse(args[3], out int rounds) && rounds > 0 ? rounds : 1);
            return;
        }
        // dotnet run -c Release --project bench/Hoseline.Benchmarks -- soak CYCLES [SEED]
        if (args.Length > 0 && args[0] == "soak")
        {
            Simulation.SoakCommand.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20,
                args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1);
            return;
        }
        // dotnet run -c Release --project bench/Hoseline.Benchmarks -- novice [SEEDS] [LEVEL.json...]
        if (args.Length > 0 && args[0] == "novice")
        {
            Simulation.NoviceCommand.Run(args[1..]);
            return;
        }
        // dotnet run -c Release --project bench/Hoseline.Benchmarks -- mix [levels]
        if (args.Length > 0 && args[0] == "mix")
        {
            Audio.MixReport.Run(args.Length > 1 && int.TryParse(args[1], out int n) ? n : 12);
            return;
        }
        // dotnet run -c Release --project bench/Hoseline.Benchmarks -- boss-wave [rounds]
        if (args.Length > 0 && args[0] == "boss-wave")
        {
            Simulation.BossWaveTimeline.Run(args.Length > 1 && int.TryParse(args[1], out int r) ? r : 20);
            return;
        }
        // dotnet run -c Release --project bench/Hoseline.Benchmarks -- calls ragdoll|ripple [count]
        if (args.Length > 0 && args[0] == "calls")
        {
            Core.CallTimes.Run(args.Length > 1 ? args[1] : "ragdoll", args.Length > 2 && int.TryParse(args[2], out int n) && n > 0 ? n : 5000);
            return;
        }
        // dotnet run -c Release --project bench/Hoseline.Benchmarks -- agents [frames]
        if (args.Length > 0 && args[0] == "agents")
        {
            Simulation.AgentBenchmarks.Report(args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 3000);
            return;
        }
        // dotnet run -c Release --project bench/Hoseline.Benchmarks -- play [LEVEL.json|heaviest] [seconds]
        if (args.Length > 0 && args[0] == "play")
        {
            Simulation.FrameTimeline.Play(args.Length > 1 ? args[1] : "heaviest",
                args.Length > 2 && int.TryParse(args[2], out int seconds) && seconds > 1 ? seconds : 60);
            return;
        }
        // xvfb-run -a dotnet run -c Release --project bench/Hoseline.Benchmarks -- startup [rounds]
        if (args.Length > 0 && args[0] == "startup")
        {
            Core.StartupTimes.Run(args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 9);
            return;
        }
        if (args.Length > 2 && args[0] == "startup-child")
        {
            Environment.ExitCode = Core.StartupTimes.Child(args[1], args[2]);
            return;
        }
        // xvfb-run -a dotnet run -c Release --project bench/Hoseline.Benchmarks -- showcase-pair [rounds] [FILE.png]
        if (args.Length > 0 && args[0] == "showcase-pair")
        {
            Rendering.ShowcaseFrameBenchmarks.Pair(args.Length > 1 && int.TryParse(args[1], out int n) && n > 10 ? n : 300,
                args.Length > 2 && args[2].EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? Path.GetFullPath(args[2]) : null);
            return;
        }
        // xvfb-run -a -s "-screen 0 540x960x24" dotnet run -c Release --project bench/Hoseline.Benchmarks -- frame-pair [LEVEL.json] [rounds] [1|2] [FILE.png]
        if (args.Length > 0 && args[0] == "frame-pair")
        {
            Rendering.GameFramePair.Run(args.Length > 1 && args[1].EndsWith(".json", StringComparison.Ordinal) ? args[1] : "junkyard.json",
                args.Length > 2 && int.TryParse(args[2], out int n) && n > 10 ? n : 600,
                args.Length > 3 && int.TryParse(args[3], out int s) && s is 1 or 2 ? s : null,
                args.Length > 4 && args[4].EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? Path.GetFullPath(args[4]) : null);
            return;
        }
        // xvfb-run -a -s "-screen 0 540x960x24" dotnet run -c Release --project bench/Hoseline.Benchmarks -- frame-parts [LEVEL.json] [rounds] [1|2]
        if (args.Length > 0 && args[0] == "frame-parts")
        {
            Rendering.GameFramePair.Parts(args.Length > 1 && args[1].EndsWith(".json", StringComparison.Ordinal) ? args[1] : "junkyard.json",
                args.Length > 2 && int.TryParse(args[2], out int n) && n > 10 ? n : 200,
                args.Length > 3 && int.TryParse(args[3], out int s) && s is 1 or 2 ? s : null);
            return;
        }
        // dotnet run -c Release --project bench/Hoseline.Benchmarks -- coins [rounds]
        if (args.Length > 0 && args[0] == "coins")
        {
            Profile.CoinFrames.Run(args.Length > 1 && int.TryParse(args[1], out int n) && n > 10 ? n : 600);
            return;
        }
        // dotnet run -c Release --project bench/Hoseline.Benchmarks -- limits [CASE...] [--frames N]
        if (args.Length > 0 && args[0] == "limits")
        {
            Simulation.LimitLevels.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
