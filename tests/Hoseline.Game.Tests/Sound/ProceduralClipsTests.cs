using Hoseline.Game.Presentation.Sound;
using Xunit;

namespace Hoseline.Game.Tests.Sound;

public class ProceduralClipsTests : GameTest
{
    [Fact]
    public void Every_clip_is_audible_within_range_cached_and_loops_join_smoothly()
    {
        var clips = ProceduralClips.BuildAll();
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        foreach (var c in clips)
        {
            Assert.Equal(44100, c.SampleRate);
            Assert.InRange(c.Length, 0.05f, 5f);
            Assert.All(c.Samples, x => Assert.True(float.IsFinite(x) && x >= -1f && x <= 1f, c.Name));
            double rms = Math.Sqrt(c.Samples.Average(x => (double)x * x));
            Assert.True(rms > 0.01, $"{c.Name} is too quiet ({rms})");
            if (c.Loops)
            {
                // The jump from the last sample back to the first is no bigger than the clip's usual step.
                float seam = Math.Abs(c.Samples[0] - c.Samples[^1]);
                float usual = Enumerable.Range(1, c.Samples.Length - 1).Max(i => Math.Abs(c.Samples[i] - c.Samples[i - 1]));
                Assert.True(seam <= usual, $"{c.Name} clicks at its loop point ({seam} > {usual})");
            }
            else
            {
                Assert.True(Math.Abs(c.Samples[0]) < 1e-3 && Math.Abs(c.Samples[^1]) < 1e-3, $"{c.Name} starts or ends with a click");
            }
        }
        Assert.Same(ProceduralClips.Fire, ProceduralClips.Fire);
        Assert.True(ProceduralClips.Fire.Loops && ProceduralClips.WaterHiss.Loops && ProceduralClips.Footsteps.Loops);
    }
}
