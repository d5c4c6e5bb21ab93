using System.Diagnostics;
using Xunit;

namespace Hoseline.Desktop.Tests;

/// <summary>A player's copy with broken levels, and a game ended by a signal instead of its window.</summary>
public class StartAndCloseTests : DesktopTest
{
    /// <summary>A copy of the program beside the tests, whose levels a test may break.</summary>
    private static ScratchFolder CopyOfTheProgram()
    {
        // The caller owns the folder and must dispose it, which deletes the whole copy.
        var dir = new ScratchFolder();
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, so content/levels lies in the copy where it
            // lies beside the tests.
            var to = Path.Combine(dir, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return dir;
    }

    // Each damage with a screen (the levels are loaded while the hidden window opens) and without one (the levels are
    // named before the missing display).
    public static TheoryData<string, string, bool> BrokenLevels()
    {
        var data = new TheoryData<string, string, bool>();
        // Four kinds of damage, each with and without a screen, make eight cases.
        foreach (bool screen in new[] { true, false })
        {
            data.Add("catalogue not JSON", "catalogue.json", screen);
            // The catalogue stays intact here, so the line must name the level file that was
            // deleted, not the catalogue.
            data.Add("catalogue names a missing level", "level01.json", screen);
            data.Add("a level with a wrong field", "level02.json", screen);
            data.Add("no levels folder", "catalogue.json", screen);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void Levels_that_cannot_be_loaded_get_one_line_naming_the_file_and_exit_code_2(string damage, string named, bool screen)
    {
        using var program = CopyOfTheProgram();
        var levels = Path.Combine(program, "content", "levels");
        switch (damage)
        {
            case "catalogue not JSON": File.WriteAllText(Path.Combine(levels, "catalogue.json"), "{ \"levels\": ["); break;
            case "catalogue names a missing level": File.Delete(Path.Combine(levels, "level01.json")); break;
            case "a level with a wrong field":
                // This is well-formed JSON with text as the speed, so the failure has to come from
                // reading the field, not from parsing.
                File.WriteAllText(Path.Combine(levels, "level02.json"), """{ "track": { "template": "Street" }, "contents": [ { "template": "Fire", "fields": { "Fire": { "movingSpeed": "fast" } } } ] }""");
                break;
            case "no levels folder": Directory.Delete(levels, true); break;
        }
        var r = ExeRunner.Run(["--frames", "1", "--data-dir", Path.Combine(program, "data")], virtualScreen: screen,
            adjust: psi =>
            {
                // Both the working folder and the started dll lie in the copy, so the intact
                // levels beside the tests are not picked up through either.
                psi.WorkingDirectory = program;
                // The test starts no server for this display number; the one line must still name
                // the level file.
                if (!screen) psi.Environment["DISPLAY"] = ":4321";
            }, dll: Path.Combine(program, "Hoseline.dll"));
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Hoseline: ", line);
        Assert.Contains(named, line);
    }

    // The runtime's list of what the start compiled goes into a data folder that was there when the game began, for
    // the next start to compile ahead; a folder the game makes gets none on that run.
    [Fact]
    public void A_returning_start_leaves_its_compile_list_in_the_data_folder()
    {
        using var dir = new ScratchFolder();
        var data = Path.Combine(dir, "data");
        var list = Path.Combine(data, "startup.jitprofile");
        Assert.Equal(0, ExeRunner.Run(["--headless", "--frames", "2", "--data-dir", data]).ExitCode);
        Assert.True(Directory.Exists(data));
        Assert.False(File.Exists(list));
        // The folder now exists from the first run, which is the condition for the list to be
        // written.
        Assert.Equal(0, ExeRunner.Run(["--headless", "--frames", "2", "--data-dir", data]).ExitCode);
        Assert.True(new FileInfo(list).Length > 0);
    }

    [Fact]
    public void A_terminate_signal_closes_the_game_like_its_window_writing_the_time_stamp_and_exiting_0()
    {
        Assert.True(ExeRunner.HasVirtualScreen(), "Xvfb is needed for the window tests (apt-get install xvfb)");
        using var dir = new ScratchFolder();
        using var screen = VirtualScreen.Start("540x960x24");
        using var game = PlayedGame.Start(Path.Combine(dir, "data"), screen.Display);
        Assert.False(game.HasTimeStamp);

        using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        game.AssertClosedWithCode0();
        Assert.True(game.HasTimeStamp);
    }

    // Another program takes the window away: destroys it (a session tearing its windows down), or cuts the game's
    // connection to the X server (xkill). Either comes in the middle of a frame, where Xlib would print its error
    // and end the process with code 1, and the graphics driver would crash drawing into the window that is gone.
    [Theory]
    [InlineData("windowclose")]
    [InlineData("windowkill")]
    public void A_window_taken_away_from_outside_closes_the_game_like_its_close_button(string how)
    {
        Assert.True(ExeRunner.HasVirtualScreen(), "Xvfb is needed for the window tests (apt-get install xvfb)");
        Assert.True(OnPath("xdotool"), "xdotool is needed to take the window away (apt-get install xdotool)");
        using var dir = new ScratchFolder();
        using var screen = VirtualScreen.Start("540x960x24");
        using var game = PlayedGame.Start(Path.Combine(dir, "data"), screen.Display);
        // The window is shown as the frame loop begins.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && XDoTool(screen.Display, "search", "--onlyvisible", "--name", "Hoseline") != 0) Thread.Sleep(200);
        Thread.Sleep(1000);
        Assert.False(game.HasTimeStamp);

        Assert.Equal(0, XDoTool(screen.Display, "search", "--name", "Hoseline", how));
        game.AssertClosedWithCode0();
        Assert.True(game.HasTimeStamp);
        Assert.True(File.Exists(Path.Combine(game.Data, "save.tree")));
        Assert.DoesNotContain("X Error", game.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("XIO", game.StdErr, StringComparison.Ordinal);
    }

    private static int XDoTool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    private static bool OnPath(string program)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (d.Length > 0 && File.Exists(Path.Combine(d, program))) return true;
        return false;
    }

    /// <summary>The game played in a window of a virtual screen, once its frame loop runs.</summary>
    private sealed class PlayedGame : IDisposable
    {
        private readonly Process _run;
        private readonly System.Text.StringBuilder _stderr = new();
        private readonly ManualResetEventSlim _ready = new();

        public string Data { get; }
        public int Id => _run.Id;
        public string StdErr { get { lock (_stderr) return _stderr.ToString(); } }

        private string Settings => Path.Combine(Data, "settings.json");

        public bool HasTimeStamp => File.Exists(Settings) && File.ReadAllText(Settings).Contains("OfflineTime", StringComparison.Ordinal);

        private PlayedGame(Process run, string data)
        {
            _run = run;
            Data = data;
        }

        public static PlayedGame Start(string data, string display)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ExeRunner.GameDll, "--data-dir", data }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            var game = new PlayedGame(Process.Start(psi)!, data);
            game._run.ErrorDataReceived += (_, e) => { lock (game._stderr) game._stderr.AppendLine(e.Data); };
            game._run.OutputDataReceived += (_, e) => { if (e.Data == DesktopApp.ReadyLine) game._ready.Set(); };
            game._run.BeginErrorReadLine();
            game._run.BeginOutputReadLine();
            // The game says when its first frame is on the screen; from then on it is in its frame loop.
            Assert.True(game._ready.Wait(TimeSpan.FromSeconds(90)), $"the game never said it was ready\n{game.StdErr}");
            return game;
        }

        public void AssertClosedWithCode0()
        {
            Assert.True(_run.WaitForExit(60_000), "the game did not close");
            _run.WaitForExit();
            Assert.True(_run.ExitCode == 0, $"exit code {_run.ExitCode}\n{StdErr}");
        }

        public void Dispose()
        {
            if (!_run.HasExited) _run.Kill(entireProcessTree: true);
            _run.Dispose();
            _ready.Dispose();
        }
    }
}
