using System.Diagnostics;

namespace Hoseline.Desktop.Tests;

/// <summary>Runs the real game executable (built beside the tests) and collects its exit code and output.</summary>
internal static class ExeRunner
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Hoseline.dll");

    /// <summary>The drawing showcase sample, built beside the tests too.</summary>
    public static string ShowcaseDll => Path.Combine(AppContext.BaseDirectory, "Hoseline.Showcase.dll");

    /// <summary>Runs the game with <paramref name="args"/>; <paramref name="virtualScreen"/> gives it a screen of its own.</summary>
    public static Result Run(IEnumerable<string> args, bool virtualScreen = false, Action<ProcessStartInfo>? adjust = null, int timeoutSeconds = 120, string? dll = null)
    {
        dll ??= GameDll;
        using var screen = virtualScreen ? VirtualScreen.Start() : null;
        // A run without --data-dir (or a program that has none, the showcase) would use the player's own data folder:
        // it gets a scratch folder of its own instead, gone with the run.
        using var data = new ScratchFolder();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (screen != null) psi.Environment["DISPLAY"] = screen.Display;
        psi.Environment["HOSELINE_DATA_DIR"] = data;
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
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb"))) return true;
        return false;
    }
}

/// <summary>A folder of its own in the temp area for one test, deleted with everything in it when disposed.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public string FullName { get; } = Path.Combine(Path.GetTempPath(), "hoseline-desktop-test-" + Guid.NewGuid().ToString("N"));

    public ScratchFolder() => Directory.CreateDirectory(FullName);

    public static implicit operator string(ScratchFolder folder) => folder.FullName;

    public override string ToString() => FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(FullName, true);
        }
        catch (DirectoryNotFoundException)
        {
            // the test took it away itself
        }
    }
}

/// <summary>
/// An X server in memory for one run. Xvfb picks a free display number itself and says which once it accepts clients
/// (-displayfd), so test runs at once never race for a number, and it leaves nothing behind but its process. (xvfb-run
/// did both less well: its own search raced with other runs, and now and then it could not remove its authority folder
/// afterwards and then exited 5 instead of with the game's code.)
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Display { get; }

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public static VirtualScreen Start(string size = "1280x1024x24")
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { }; // its notices are of no interest, but the pipe must not fill
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            if (!server.HasExited) server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not start (apt-get install xvfb)");
        }
        return new VirtualScreen(server, ":" + number.Result.Trim());
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _server.Dispose();
    }
}
