using System.Diagnostics;
using Xunit;

namespace Hoseline.Desktop.Tests;

/// <summary>
/// One game per data folder: while a game plays on a folder a second one is refused (one line, exit code 2, before it
/// writes anything there), replays still play beside it in their scratch folders, and a game killed outright does not
/// keep the folder from the next.
/// </summary>
public class DataFolderLockTests : DesktopTest
{
    private static string[] Lines(string stderr) =>
        stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();

    private static bool Locked(string data)
    {
        try
        {
            using (new FileStream(Path.Combine(data, "game.lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None)) return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_is_refused_and_a_killed_game_leaves_it_free()
    {
        Assert.True(ExeRunner.HasVirtualScreen(), "Xvfb is needed for the window tests (apt-get install xvfb)");
        using var dir = new ScratchFolder();
        var data = Path.Combine(dir, "data");
        var replay = Path.Combine(dir, "game.replay");
        var record = ExeRunner.Run(["--headless", "--frames", "30", "--record", replay, "--data-dir", Path.Combine(dir, "other")]);
        Assert.True(record.ExitCode == 0, record.StdErr);

        using var screen = VirtualScreen.Start();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ExeRunner.GameDll, "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        using var first = Process.Start(psi)!;
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            var waited = Stopwatch.StartNew();
            while (!(Directory.Exists(data) && File.Exists(Path.Combine(data, "save.tree")) && Locked(data)))
            {
                Assert.False(first.HasExited, $"the first game ended with code {(first.HasExited ? first.ExitCode : 0)}");
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the first game did not start within 60 s");
                Thread.Sleep(100);
            }
            var save = File.ReadAllBytes(Path.Combine(data, "save.tree"));
            var listed = Directory.GetFiles(data).Where(f => !f.EndsWith("hoseline.log", StringComparison.Ordinal))
                .ToDictionary(f => Path.GetFileName(f), File.GetLastWriteTimeUtc);

            foreach (var second in new[] { new[] { "--headless", "--frames", "30", "--data-dir", data }, ["--frames", "30", "--data-dir", data] })
            {
                var r = ExeRunner.Run(second, virtualScreen: second[0] != "--headless");
                Assert.True(r.ExitCode == 2, $"{string.Join(' ', second)}: exit code {r.ExitCode}\n{r.StdErr}");
                var line = Assert.Single(Lines(r.StdErr));
                Assert.Contains("is in use by another Hoseline game", line);
            }
            // Nothing of the folder was written by the games refused (the running game writes its log when it likes).
            Assert.Equal(listed, Directory.GetFiles(data).Where(f => !f.EndsWith("hoseline.log", StringComparison.Ordinal))
                .ToDictionary(f => Path.GetFileName(f), File.GetLastWriteTimeUtc));
            Assert.Equal(save, File.ReadAllBytes(Path.Combine(data, "save.tree")));

            // A replay plays in a scratch folder of its own, beside the game.
            var replayed = ExeRunner.Run(["--headless", "--replay", replay]);
            Assert.True(replayed.ExitCode == 0, replayed.StdErr);
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        // Killed at once (SIGKILL, as above): the system let the lock go with the process.
        var next = ExeRunner.Run(["--headless", "--frames", "30", "--data-dir", data]);
        Assert.True(next.ExitCode == 0, $"exit code {next.ExitCode}\n{next.StdErr}");
    }
}
