using Hoseline.Game.Autoplay;
using Hoseline.Game.Flow;
using Hoseline.Game.Presentation;
using Hoseline.Game.Presentation.Sound;
using Hoseline.Game.Setup;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Hosting;
using Hoseline.Platform.Input;
using Hoseline.Platform.Services;

namespace Hoseline.Benchmarks.Audio;

/// <summary>
/// What the sound card would have played while the built-in player clears the shipped levels, rendered headless
/// through the game's mixer a frame at a time: <c>dotnet run -c Release --project bench/Hoseline.Benchmarks -- mix 12</c>
/// (the number of levels to win). Prints the peak, the samples over full scale, the gaps in the fire loop while it
/// plays, how often the jet's water stopped, how hard the limiter worked, and the loudness of the whole mix.
/// </summary>
public static class MixReport
{
    public static void Run(int levels)
    {
        Log.ToFile = false;
        Log.ToStandardError = false;
        var data = Path.Combine(Path.GetTempPath(), "hoseline-mix-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        var host = new HeadlessHost(seed: 1, dataFolder: data);
        foreach (var c in ProceduralClips.All()) _ = c.Samples;
        var mixer = new AudioMixer(ProceduralClips.SampleRate);
        AudioSystem.Backend = mixer;
        MainScene.Build();
        GameInput.Backend = new AutoplayPlayer();
        int won = 0;
        GameDelegate onWin = () => won++;
        GameManager.OnLevelWin += onWin;

        const int perFrame = ProceduralClips.SampleRate / 60;
        var frame = new float[perFrame];
        var mix = new List<float>();
        int gaps = 0, over = 0, waterStops = 0, frames = 0;
        bool waterWas = false;
        float peak = 0f;
        // Long enough for any level; a stuck run ends at the bound.
        while (won < levels && frames < levels * 150 * 60)
        {
            host.Frame();
            frames++;
            mixer.Render(frame);
            var sound = SoundManager.Instance!;
            bool fireOn = sound.fireSound is { isPlaying: true, volume: > 0f };
            bool waterOn = sound.waterSound is { isPlaying: true };
            if (waterWas && !waterOn) waterStops++;
            waterWas = waterOn;
            int quiet = 0;
            bool gap = false;
            foreach (var x in frame)
            {
                float a = MathF.Abs(x);
                peak = MathF.Max(peak, a);
                if (a >= 1f) over++;
                quiet = a < 1e-7f ? quiet + 1 : 0;
                gap |= fireOn && quiet >= ProceduralClips.SampleRate / 1000;
            }
            if (gap) gaps++;
            mix.AddRange(frame);
        }
        GameManager.OnLevelWin -= onWin;
        double seconds = mix.Count / (double)ProceduralClips.SampleRate;
        Console.WriteLine($"{won} levels won in {seconds:0.0} s of play");
        Console.WriteLine($"peak {20 * Math.Log10(Math.Max(peak, 1e-9)):0.00} dBFS, {over} samples at or over full scale");
        Console.WriteLine($"the voices summed to {20 * Math.Log10(Math.Max(mixer.LoudestSum, 1e-9)):0.00} dBFS at most; the limiter turned {mixer.LimitedSamples} samples down by more than 1 dB ({mixer.LimitedSamples / (double)Math.Max(1, mix.Count):P2} of the time)");
        Console.WriteLine($"frames with a gap of 1 ms or more in the playing fire loop: {gaps}");
        Console.WriteLine($"the jet's water stopped {waterStops} times ({waterStops / Math.Max(1, won):0} a level), each with an {AudioMixer.FadeSeconds * 1000:0} ms fade");
        Console.WriteLine($"loudness of the whole mix {Loudness.Of(mix.ToArray(), ProceduralClips.SampleRate, loop: true):0.0}");
        AudioSystem.Backend = SilentAudioBackend.Instance;
        Engine.Reset();
    }
}
