using System.Text.RegularExpressions;
using Xunit;

namespace Hoseline.Desktop.Tests;

/// <summary>What reaches the disk when the game saves, watched from outside with strace.</summary>
public class SaveDurabilityTests : DesktopTest
{
    [Fact]
    public void The_data_folder_is_synced_after_the_save_is_renamed_into_place()
    {
        if (!HasStrace()) return;
        using var dir = new ScratchFolder();
        var data = Path.Combine(dir, "data");
        var log = Path.Combine(dir, "calls.txt");
        var r = ExeRunner.Run(["--data-dir", data, "--headless", "--frames", "5"], adjust: psi =>
        {
            psi.FileName = "strace";
            string[] trace = ["-f", "-y", "-e", "trace=fsync,fdatasync,rename,renameat,renameat2", "-o", log, "dotnet"];
            for (int i = 0; i < trace.Length; i++) psi.ArgumentList.Insert(i, trace[i]);
        });
        Assert.Equal(0, r.ExitCode);

        // The first start writes the default profile: its rename, then (on the same thread) the folder's sync.
        var calls = File.ReadAllLines(log);
        var save = Path.Combine(data, "save.tree");
        int renamed = Array.FindIndex(calls, l => l.Contains("rename") && l.Contains($", \"{save}\""));
        Assert.True(renamed >= 0, "no rename of save.tree in:\n" + string.Join("\n", calls));
        var thread = calls[renamed].Split(' ', 2)[0];
        var folderSync = new Regex($@"^{thread}\s+f(data)?sync\(\d+<{Regex.Escape(data)}>\)");
        Assert.Contains(calls[(renamed + 1)..], l => folderSync.IsMatch(l));
    }

    // strace, and leave to trace a child (a container may forbid it).
    private static bool HasStrace()
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("strace", ["-o", "/dev/null", "true"])
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
