/*
 * Starts copies of this test assembly that do nothing but save numbered profiles, kills them and
 * reads back what is on disk. The test method runs several workers in parallel, each with its own
 * folder; RunAndKill starts a child there, which runs SaveLoop until it dies. One number ties it
 * together: Profile derives every value from n and stores n as coins, so the parent can rebuild
 * the expected profile from the file alone. The folder outlives each child, so numbers go on
 * rising from one kill to the next.
 */
using System.Diagnostics;
using Hoseline.Game.Profile;
using Hoseline.Platform.Services;
using Hoseline.Platform.Storage;
using Xunit;

namespace Hoseline.Game.Tests.Reliability;

/// <summary>
/// A child process saves profile after profile (waiting for the disk, and through the background writer) and is
/// killed at a random moment, some hundreds of times: the save file is always a whole profile, never a mix or a torn
/// file, and never older than one already on disk.
/// </summary>
public class KillDuringSaveTests : GameTest
{
    /// <summary>
    /// RunAndKill passes this as the first argument to the child, followed by the folder to save
    /// in.
    /// </summary>
    public const string Flag = "--save-loop";
    private const int Seed = 424242;
    private const int Workers = 4;
    private const int KillsPerWorker = 75;

    /// <summary>The profile number <paramref name="n"/>: every value follows from n, so a mix of two shows.</summary>
    internal static PlayerData Profile(int n) => new(null)
    {
        coins = n, highscore = n, failCounter = n, level = n % 999 + 1, waterStrengthLevel = n % 20 + 1, stackHeightLevel = n % 9 + 1,
        fireShrinkSpeed = 10f + n % 16, waterThikness = 0.5f + n % 7 * 0.5f, fireExpansionSpeed = 1f + n % 3 * 0.5f,
        maxEnergy = n, energyFillrate = -n, maxSpeed = n * 0.5f, acceleration = n % 5, deceleration = n % 11,
        vibration = n % 2 == 0, tutorialPlayed = n % 3 == 0,
    };

    /// <summary>
    /// Floats are compared exactly, which works because both sides come from the same arithmetic in
    /// Profile and saving must not change them.
    /// </summary>
    private static bool Matches(PlayerData d, PlayerData want) =>
        (d.coins, d.highscore, d.failCounter, d.level, d.waterStrengthLevel, d.stackHeightLevel, d.fireShrinkSpeed, d.waterThikness,
         d.fireExpansionSpeed, d.maxEnergy, d.energyFillrate, d.maxSpeed, d.acceleration, d.deceleration, d.vibration, d.tutorialPlayed)
        == (want.coins, want.highscore, want.failCounter, want.level, want.waterStrengthLevel, want.stackHeightLevel, want.fireShrinkSpeed,
            want.waterThikness, want.fireExpansionSpeed, want.maxEnergy, want.energyFillrate, want.maxSpeed, want.acceleration,
            want.deceleration, want.vibration, want.tutorialPlayed);

    /// <summary>The child: goes on from the profile in the folder and saves the next one, and the next, until killed.</summary>
    public static int SaveLoop(string folder)
    {
        Log.ToFile = false;
        // The parent waits for READY as the first line of output and reads the error stream only
        // when the start fails, so the child keeps its log out of both.
        Log.ToStandardError = false;
        DataFolder.Override(folder);
        var path = SaveSystem.SavePath;
        // With no file, or one that does not decode, counting starts at 0. With coins 41 on disk,
        // the first save is profile 42.
        int n = File.Exists(path) && SaveSystem.Decode(File.ReadAllBytes(path), out _) is { } d ? d.coins : 0;
        SaveSystem.Save(Profile(++n));
        // Printed only after the first Save has returned, so the parent finds a file however early
        // it kills.
        Console.Out.WriteLine("READY");
        Console.Out.Flush();
        // Half the saves go through the background writer (as coin pick-ups do), half wait for the disk.
        var player = new Hoseline.Platform.Scene.SceneObject("Profile").Add<Player>();
        while (true)
        {
            Profile(++n).CopyTo(player);
            if (n % 2 == 0) SaveSystem.SavePlayerInBackground(player);
            else SaveSystem.SavePlayer(player);
        }
    }

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_last_whole_profile_or_the_one_before()
    {
        var root = Path.Combine(Path.GetTempPath(), "hoseline-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
            int kills = 0;
            // Failures and kills are shared between the workers, hence the concurrent bag and the
            // interlocked count; folder, rng and last belong to one worker.
            Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, w =>
            {
                var folder = Path.Combine(root, "w" + w);
                Directory.CreateDirectory(folder);
                var rng = new Random(Seed + w);
                int last = 0;
                // One failure in any worker ends the loops of all of them.
                for (int k = 0; k < KillsPerWorker && failures.IsEmpty; k++)
                {
                    RunAndKill(folder, TimeSpan.FromMilliseconds(rng.Next(0, 40)));
                    Interlocked.Increment(ref kills);
                    var file = Path.Combine(folder, SaveSystem.FileName);
                    var bytes = File.ReadAllBytes(file);
                    var d = SaveSystem.Decode(bytes, out var problem);
                    if (d == null || problem.Length > 0 || !Matches(d, Profile(d.coins)))
                        failures.Add($"after kill {k} of worker {w}: not a whole profile ({problem}); kept at {FuzzCase.Keep($"kill-{w}-{k}.tree", bytes)}");
                    else if (d.coins < last)
                        failures.Add($"after kill {k} of worker {w}: profile {d.coins} is older than {last}, which was already on disk");
                    else last = d.coins;
                }
            });
            Assert.True(failures.IsEmpty, string.Join("\n", failures));
            // Guards against a run that passes by doing too little: 4 workers with 75 kills each
            // make 300.
            Assert.Equal(Workers * KillsPerWorker, kills);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void RunAndKill(string folder, TimeSpan after)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(KillDuringSaveTests).Assembly.Location);
        psi.ArgumentList.Add(Flag);
        psi.ArgumentList.Add(folder);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + host);
        var ready = p.StandardOutput.ReadLineAsync();
        // A child that exits early closes its output, so the line read is null and this fails
        // without waiting the full minute.
        if (!ready.Wait(TimeSpan.FromSeconds(60)) || ready.Result != "READY")
        {
            // Killing first closes the error stream; otherwise ReadToEnd could wait on a child
            // that is still running.
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the saving child did not start: " + p.StandardError.ReadToEnd());
        }
        Thread.Sleep(after);
        p.Kill(entireProcessTree: true);
        // The caller reads the save file next, so the child must be gone by then.
        p.WaitForExit();
    }
}
