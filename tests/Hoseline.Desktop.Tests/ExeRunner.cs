using System.Diagnostics;

namespace Hoseline.Desktop.Tests;

/// <summary>Runs the real game executable (built beside the tests) and collects its exit code and output.</summary>
internal static class ExeRunner
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Hoseline.dll");

    /// <summary>The drawing showcase sample, built beside the tests too.</summary>
    public static string ShowcaseDll => Path.Combine(AppContext.BaseDirectory, "Hoseline.Showcase.dll");

    /// <summary>Runs the game with <paramref name="args"/>; <paramref name="virtualScreen"/> wraps it in xvfb-run.</summary>
    public static Result Run(IEnumerable<string> args, bool virtualScreen = false, Action<ProcessStartInfo>? adjust = null, int timeoutSeconds = 120, string? dll = null)
    {
        dll ??= GameDll;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (virtualScreen)
        {
            psi.FileName = "xvfb-run";
            // -a looks for a free display from -n on: from a random start, several test runs at once (other
            // checkouts, other suites) do not race for the same number, which makes the window library crash.
            var start = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-a", "-n", start, "-s", "-screen 0 1280x1024x24", "dotnet", dll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(dll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        adjust?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static bool HasVirtualScreen()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xvfb-run"))) return true;
        return false;
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "hoseline-desktop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
