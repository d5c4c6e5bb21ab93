using Xunit;

namespace Hoseline.Desktop.Tests;

/// <summary>
/// Where a start writes: with --data-dir nothing lands in the player's home or XDG data folder, without it everything
/// goes into the XDG folder's Hoseline folder. Each run starts twice, so that the second start, finding its folder,
/// also leaves the runtime's compile list there.
/// </summary>
public class DataFolderPlacementTests : DesktopTest
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_start_writes_only_into_the_data_folder_it_was_given_or_else_the_xdg_one(bool windowed, bool dataDirGiven)
    {
        if (windowed && !ExeRunner.HasVirtualScreen()) return;
        using var dir = new ScratchFolder();
        var home = Path.Combine(dir, "home");
        var xdg = Path.Combine(dir, "xdg");
        var given = Path.Combine(dir, "given");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(xdg);
        var args = new List<string> { "--frames", "30" };
        if (!windowed) args.Insert(0, "--headless");
        if (dataDirGiven) args.AddRange(["--data-dir", given]);
        for (int run = 0; run < 2; run++)
        {
            var r = ExeRunner.Run(args, virtualScreen: windowed, adjust: psi =>
            {
                // The player's own environment: no folder named for the tests.
                psi.Environment.Remove("HOSELINE_DATA_DIR");
                psi.Environment["HOME"] = home;
                psi.Environment["XDG_DATA_HOME"] = xdg;
            });
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.StdErr}");
        }

        var outside = Written(home).Concat(Written(xdg)).ToList();
        if (dataDirGiven)
        {
            Assert.True(outside.Count == 0, "written outside --data-dir:\n" + string.Join("\n", outside));
            var inGiven = Written(given);
            foreach (var name in windowed ? ["save.tree", "startup.jitprofile", "hoseline.log"] : new[] { "save.tree", "startup.jitprofile" })
                Assert.Contains(Path.Combine(given, name), inGiven);
        }
        else
        {
            var xdgFolder = Path.Combine(xdg, "Hoseline");
            var astray = outside.Where(f => !f.StartsWith(xdgFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToList();
            Assert.True(astray.Count == 0, "written outside the XDG data folder:\n" + string.Join("\n", astray));
            // A headless run not given a folder plays in a scratch folder of its own.
            if (windowed) Assert.Contains(Path.Combine(xdgFolder, "hoseline.log"), outside);
        }
    }

    private static List<string> Written(string folder) => Directory.Exists(folder)
        ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList()
        : [];
}
