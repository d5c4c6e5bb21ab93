using Hoseline.Game.Autoplay;
using Hoseline.Game.Presentation;
using Hoseline.Game.Presentation.Sound;
using Hoseline.Game.Setup;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Input;
using Hoseline.Platform.Scene;
using Xunit;
using Xunit.Abstractions;
using Hoseline.Tests.Shared;

namespace Hoseline.Game.Tests.Sound;

/// <summary>The game's own mix, rendered headless the way the sound card gets it, a frame's worth after every frame.</summary>
[Collection(ProcessWide.Name)]
public class MixTests(ITestOutputHelper output) : GameTest
{
    private const int PerFrame = ProceduralClips.SampleRate / 60;

    public override void Dispose()
    {
        AudioSystem.Backend = SilentAudioBackend.Instance;
        base.Dispose();
    }

    [Fact]
    public void Play_with_a_coin_shower_on_top_never_goes_over_full_scale_and_the_fire_loop_never_gaps()
    {
        foreach (var c in ProceduralClips.All()) _ = c.Samples;
        var mixer = new AudioMixer(ProceduralClips.SampleRate);
        AudioSystem.Backend = mixer;
        MainScene.Build();
        GameInput.Backend = new AutoplayPlayer();
        var coins = Enumerable.Range(0, 20)
            .Select(i => new SceneObject("Coin " + i).Add(new SoundSource { clip = ProceduralClips.Coin }))
            .ToArray();
        var sound = SoundManager.Instance!;

        var mix = new List<float>();
        var frame = new float[PerFrame];
        var fireOn = new List<bool>();
        for (int f = 0; f < 6 * 60; f++)
        {
            Host.Frame();
            if (f == 120)
            {
                // Twenty coins paid in one frame, with the blast and the win fanfare on top.
                foreach (var c in coins) c.Play();
                sound.Explosion(true);
                sound.levelWin!.Play();
            }
            else if (f is > 120 and < 180)
            {
                coins[f % coins.Length].Play();
            }
            mixer.Render(frame);
            mix.AddRange(frame);
            fireOn.Add(sound.fireSound!.isPlaying && sound.fireSound.volume > 0f);
        }

        float peak = mix.Max(MathF.Abs);
        output.WriteLine($"mix peak {ClipAnalysis.Db(peak):0.0} dBFS over {mix.Count / (double)ProceduralClips.SampleRate:0.0} s");
        Assert.True(peak <= 1f, $"the mix went over full scale ({peak})");
        Assert.True(peak > 0.3f, "the shower should be heard");

        // While the fire loop plays, its noise never stops: no run of silence of a millisecond or more.
        // (The tutorial's fire is out after about four seconds; the shower lands while it burns.)
        Assert.True(fireOn.Take(180).All(x => x), "the fire loop did not play through the shower");
        int run = 0;
        // The limiter's look-ahead holds back the very first millisecond of the mix.
        for (int i = new SoftLimiter(ProceduralClips.SampleRate).Latency; i < mix.Count; i++)
        {
            run = fireOn[i / PerFrame] && MathF.Abs(mix[i]) < 1e-7f ? run + 1 : 0;
            Assert.True(run < ProceduralClips.SampleRate / 1000, $"a gap in the fire loop at {i / (double)ProceduralClips.SampleRate:0.000} s");
        }
    }
}
