using BenchmarkDotNet.Attributes;
using Hoseline.Game.Presentation.Sound;
using Hoseline.Platform.Audio;

namespace Hoseline.Benchmarks.Audio;

/// <summary>
/// The two costs sound has once a device exists. <see cref="MakeEveryClip"/>: synthesizing and mastering all of the
/// game's clips from their recipes, the work the desktop hands to worker threads at start (a silent game never does it).
/// <see cref="OneCardRefill"/>: one refill the card's thread asks for (512 samples, about 12 ms of sound) with a busy
/// mix — the fire and water loops, the steps, five coins and a blast — summed, resampled and limited.
/// </summary>
[MemoryDiagnoser, MedianColumn, MaxColumn]
public class AudioBenchmarks
{
    private readonly float[] _out = new float[512];
    private AudioMixer _mixer = null!;

    [GlobalSetup(Target = nameof(OneCardRefill))]
    public void SetUpMix()
    {
        _mixer = new AudioMixer(ProceduralClips.SampleRate);
        int id = 0;
        _mixer.Start(++id, ProceduralClips.Fire, true, 0.8f, 1f);
        _mixer.Start(++id, ProceduralClips.WaterHiss, true, 1f, 1f);
        _mixer.Start(++id, ProceduralClips.Footsteps, true, 1f, 1f);
        foreach (var c in ProceduralClips.All()) _ = c.Samples;
        for (int i = 0; i < 5; i++) _mixer.Start(++id, ProceduralClips.Coin, true, 1f, 0.97f + 0.015f * i);
        _mixer.Start(++id, ProceduralClips.Explosion, true, 1f, 1f);
    }

    [Benchmark]
    public float OneCardRefill()
    {
        _mixer.Render(_out);
        return _out[0];
    }

    [Benchmark]
    public int MakeEveryClip()
    {
        int total = 0;
        foreach (var r in ProceduralClips.Recipes)
        {
            int count = (int)MathF.Round(r.Seconds * ProceduralClips.SampleRate);
            total += ClipMaster.Finish(r.Render(count), r.Loop, r.Loudness).Length;
        }
        return total;
    }
}
