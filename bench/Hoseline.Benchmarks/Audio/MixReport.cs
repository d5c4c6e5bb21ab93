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
/// plays, how often the jet's water stopped, how hard the limiter worked, the loudness of the whole mix, and the
/// mix table of docs/SOUND.md as measured: each category's loudness in play against the fire bed.
/// </summary>
public static class MixReport
{
    private const int PerFrame = ProceduralClips.SampleRate / 60;
    // A stem quieter than this in a frame is not playing in it.
    private const double Heard = 1e-9;

    public static void Run(int levels)
    {
        Log.ToFile = false;
        Log.ToStandardError = false;
        var data = Path.Combine(Path.GetTempPath(), "hoseline-mix-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        var host = new HeadlessHost(seed: 1, dataFolder: data);
        foreach (var c in ProceduralClips.All()) _ = c.Samples;
        var stems = new StemBackend(ProceduralClips.SampleRate);
        var mixer = stems.Mix;
        AudioSystem.Backend = stems;
        MainScene.Build();
        GameInput.Backend = new AutoplayPlayer();
        int won = 0;
        GameDelegate onWin = () => won++;
        GameManager.OnLevelWin += onWin;

        int cats = StemBackend.Categories.Length;
        var frame = new float[PerFrame];
        var stereo = new float[2 * PerFrame];
        var leftFrame = new float[PerFrame];
        var rightFrame = new float[PerFrame];
        var rightMeter = new Loudness.Meter(ProceduralClips.SampleRate);
        double lr = 0, ll = 0, rr = 0;
        int latency = new SoftLimiter(ProceduralClips.SampleRate).Latency;
        var stemFrame = new float[PerFrame];
        var mixMeter = new Loudness.Meter(ProceduralClips.SampleRate);
        var meters = Enumerable.Range(0, cats).Select(_ => new Loudness.Meter(ProceduralClips.SampleRate)).ToArray();
        var mixEnergy = new List<double>();
        var energy = Enumerable.Range(0, cats).Select(_ => new List<double>()).ToArray();
        var spraying = new List<bool>();
        var walking = new List<bool>();
        double stepPeak = 0, stepSquares = 0;
        long stepSamples = 0;
        int gaps = 0, over = 0, waterStops = 0, frames = 0, drops = 0;
        bool waterWas = false;
        float peak = 0f, fireWas = 0f;
        // Long enough for any level; a stuck run ends at the bound.
        while (won < levels && frames < levels * 150 * 60)
        {
            host.Frame();
            frames++;
            // The card's two channels; the single-channel figures below read their mean.
            mixer.RenderStereo(stereo);
            for (int i = 0; i < PerFrame; i++)
            {
                float l = stereo[2 * i], r = stereo[2 * i + 1];
                leftFrame[i] = l;
                rightFrame[i] = r;
                frame[i] = MathF.Abs(l) > MathF.Abs(r) ? l : r;
                lr += (double)l * r;
                ll += (double)l * l;
                rr += (double)r * r;
            }
            var sound = SoundManager.Instance!;
            float fireNow = sound.fireSound is { isPlaying: true } f ? f.volume : 0f;
            // A drop of more than 6 dB in one frame from an audible level is a cut the ear hears.
            if (fireWas > 0.001f && fireNow < fireWas * 0.5012f) drops++;
            fireWas = fireNow;
            bool fireOn = fireNow > 0f;
            bool waterOn = sound.waterSound is { isPlaying: true };
            if (waterWas && !waterOn) waterStops++;
            waterWas = waterOn;
            spraying.Add(waterOn);
            walking.Add(sound.footSteps is { isPlaying: true });
            // The limiter's look-ahead holds back the stream's very first millisecond: that is no gap.
            int quiet = frames == 1 ? -latency : 0;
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
            mixEnergy.Add(0.5 * (mixMeter.MeanSquare(leftFrame) + rightMeter.MeanSquare(rightFrame)));
            for (int k = 0; k < cats; k++)
            {
                stems.Stems[k].Render(stemFrame);
                energy[k].Add(meters[k].MeanSquare(stemFrame));
                if (k != 2 || energy[k][^1] <= Heard) continue;
                foreach (var x in stemFrame)
                {
                    stepPeak = Math.Max(stepPeak, Math.Abs(x));
                    stepSquares += (double)x * x;
                }
                stepSamples += stemFrame.Length;
            }
        }
        GameManager.OnLevelWin -= onWin;
        double seconds = frames * PerFrame / (double)ProceduralClips.SampleRate;
        Console.WriteLine($"{won} levels won in {seconds:0.0} s of play");
        Console.WriteLine($"peak {20 * Math.Log10(Math.Max(peak, 1e-9)):0.00} dBFS, {over} samples at or over full scale");
        Console.WriteLine($"the voices summed to {20 * Math.Log10(Math.Max(mixer.LoudestSum, 1e-9)):0.00} dBFS at most; the limiter turned {mixer.LimitedSamples} samples down by more than 1 dB ({mixer.LimitedSamples / (double)Math.Max(1, frames * PerFrame):P2} of the time)");
        Console.WriteLine($"frames with a gap of 1 ms or more in the playing fire loop: {gaps}");
        Console.WriteLine($"the jet's water stopped {waterStops} times ({waterStops / Math.Max(1, won):0} a level), each with an {AudioMixer.FadeSeconds * 1000:0} ms fade");
        Console.WriteLine($"loudness of the whole mix {Loudness.FromMeanSquare(mixEnergy.Average()):0.0} (a channel's mean)");
        Console.WriteLine($"2 channels; left/right correlation {lr / Math.Sqrt(Math.Max(ll * rr, 1e-30)):0.000} (1 would be mono)");
        Console.WriteLine($"one-frame drops of the fire loop over 6 dB: {drops} (goal 0)");

        var fire = energy[0];
        bool Plays(int k, int i) => energy[k][i] > Heard;
        // Loudness of a stem over the frames where a condition holds, and of the fire bed over the same frames.
        (double Stem, double Fire, int Frames) Over(int k, Func<int, bool> when)
        {
            double s = 0, b = 0;
            int n = 0;
            for (int i = 0; i < frames; i++)
            {
                if (!when(i)) continue;
                s += energy[k][i];
                b += fire[i];
                n++;
            }
            return n == 0 ? (double.NaN, double.NaN, 0) : (Loudness.FromMeanSquare(s / n), Loudness.FromMeanSquare(b / n), n);
        }
        double total = Enumerable.Range(0, cats).Sum(k => energy[k].Sum());
        Console.WriteLine();
        Console.WriteLine("category   share of energy   loudness while heard   against the fire while both heard");
        for (int k = 0; k < cats; k++)
        {
            var alone = Over(k, i => Plays(k, i));
            var both = Over(k, i => Plays(k, i) && Plays(0, i));
            string against = k == 0 ? "(the bed)" : both.Frames == 0 ? "never together" : $"{both.Stem - both.Fire:+0.0;-0.0} LU over {both.Frames / 60.0:0} s";
            Console.WriteLine($"{StemBackend.Categories[k],-10} {energy[k].Sum() / Math.Max(total, 1e-30),15:P1}   {alone.Stem,16:0.0} LUFS   {against}");
        }

        Console.WriteLine();
        var jet = Over(1, i => spraying[i] && Plays(1, i) && Plays(0, i));
        Console.WriteLine($"the jet while spraying over a burning fire: {jet.Stem - jet.Fire:+0.0;-0.0} LU against the fire (goal ≥ +2)");
        var steps = Over(2, i => walking[i] && Plays(2, i) && Plays(0, i));
        Console.WriteLine($"footsteps while walking by a burning fire: {steps.Stem - steps.Fire:+0.0;-0.0} LU against the fire (goal ≤ -6)");
        double stepCrest = 20 * Math.Log10(stepPeak / Math.Sqrt(stepSquares / Math.Max(1, stepSamples)));
        Console.WriteLine($"footsteps' crest (peak over their RMS while heard): {stepCrest:0.0} dB (goal ≤ 16, soft transients)");
        double coinTop = Momentary(energy[3], frames), blastTop = Momentary(energy[4], frames);
        double blastClip = Loudness.Of(ProceduralClips.Explosion.Samples, ProceduralClips.SampleRate, loop: false);
        Console.WriteLine($"loudest 400 ms of coins {coinTop:0.0} LUFS; of explosions in play {(double.IsFinite(blastTop) ? blastTop.ToString("0.0") : "none")}, an explosion alone {blastClip:0.0} (goal: coins never louder)");
        var fanfare = new List<double>();
        for (int i = 180; i < frames - 60; i++)
        {
            if (!Plays(5, i) || Plays(5, i - 1)) continue;
            double w = 0, before = 0;
            for (int j = i; j < i + 60; j++) w += energy[5][j];
            for (int j = i - 180; j < i; j++) before += mixEnergy[j];
            fanfare.Add(Loudness.FromMeanSquare(w / 60) - Loudness.FromMeanSquare(before / 180));
        }
        fanfare.Sort();
        if (fanfare.Count > 0)
            Console.WriteLine($"the win fanfare's first second against the 3 s of play before it: least {fanfare[0]:+0.0;-0.0} LU, median {fanfare[fanfare.Count / 2]:+0.0;-0.0} over {fanfare.Count} wins (goal ≥ +4)");
        AudioSystem.Backend = SilentAudioBackend.Instance;
        Engine.Reset();
    }

    /// <summary>The loudest 400 ms (24 frames) of a stem.</summary>
    private static double Momentary(List<double> e, int frames)
    {
        double run = 0, best = 0;
        for (int i = 0; i < frames; i++)
        {
            run += e[i];
            if (i >= 24) run -= e[i - 24];
            best = Math.Max(best, run);
        }
        return best <= Heard * 24 ? double.NegativeInfinity : Loudness.FromMeanSquare(best / 24);
    }
}
