using Hoseline.Game.Profile;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Services;
using Xunit;
using Hoseline.Tests.Shared;

namespace Hoseline.Game.Tests.Profile;

/// <summary>Coin saves go to the background writer: none is lost, and pausing or quitting waits for the disk.</summary>
[Collection(ProcessWide.Name)]
public class BackgroundSaveTests : FlowTest
{
    private string SavePath => Path.Combine(DataDir, SaveSystem.FileName);

    // Read as a second program would: straight from the file, without the load's own wait for the writer.
    private int CoinsOnDisk() => SaveSystem.Decode(File.ReadAllBytes(SavePath), out _)!.coins;

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    [InlineData("teardown")]
    public void A_burst_of_coins_ends_on_disk_as_the_last_profile_once_the_game_pauses_or_quits(string how)
    {
        Start();
        Play();
        int before = Scene.Player.coins;
        for (int frame = 0; frame < 20; frame++)
        {
            for (int coin = 0; coin < 5; coin++) Scene.Game.OnCoinCollect(1);
            Host.Frame();
        }
        Assert.Equal(before + 100, Scene.Player.coins);
        switch (how)
        {
            case "pause": Engine.Pause(true); break;
            case "quit": Engine.Quit(); break;
            default: Engine.Reset(); break;
        }
        Assert.Equal(before + 100, CoinsOnDisk());
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void A_coin_save_that_cannot_be_written_is_logged_once_and_the_next_coin_after_the_disk_is_back_saves_all()
    {
        Start();
        Play();
        SaveSystem.Flush();
        int before = CoinsOnDisk();
        Directory.CreateDirectory(SavePath + ".tmp");
        Log.Recent.Clear();
        for (int i = 0; i < 10; i++) Scene.Game.OnCoinCollect(2);
        SaveSystem.Flush();
        Assert.Equal(before, CoinsOnDisk());
        Assert.Single(Log.Recent, l => l.Contains("could not write"));

        Directory.Delete(SavePath + ".tmp");
        Scene.Game.OnCoinCollect(1);
        Engine.Pause(true);
        Assert.Equal(Scene.Player.coins, CoinsOnDisk());
        Assert.Equal(before + 21, CoinsOnDisk());
    }

    // Nothing waits for it: the writer takes a coin's save by itself, and one that went to sleep after a quiet spell is
    // woken by the next coin.
    [Fact]
    public void A_coin_save_reaches_the_disk_by_itself_also_after_the_writer_slept()
    {
        Start();
        Play();
        SaveSystem.Flush();
        int idle = SaveWriter.IdlePolls;
        SaveWriter.IdlePolls = 1;
        try
        {
            Scene.Game.OnCoinCollect(3);
            WaitFor(() => CoinsOnDisk() == Scene.Player.coins, "the coin's save was not written");
            WaitFor(() => SaveWriter.Asleep, "the writer did not go to sleep");
            Scene.Game.OnCoinCollect(4);
            WaitFor(() => CoinsOnDisk() == Scene.Player.coins, "the sleeping writer was not woken");
        }
        finally
        {
            SaveWriter.IdlePolls = idle;
        }
    }

    private static void WaitFor(Func<bool> done, string failure)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, failure);
            Thread.Sleep(10);
        }
    }
}
