/*
 * Passes each voice command to two mixers: the full mix and the one stem chosen from the clip's
 * name at start. The voice's stem index is kept until Stop, so later changes reach the same stem.
 * Nothing is rendered here; the caller pulls equal lengths from Mix and Stems to keep them in
 * step.
 */
using Hoseline.Platform.Audio;

namespace Hoseline.Benchmarks.Audio;

/// <summary>
/// The game's mixer plus one more mixer per sound category, each hearing only its own voices, so the mix report
/// can read how loud the fire, the jet, the steps... are in play, apart and together.
/// </summary>
internal sealed class StemBackend(int sampleRate) : IAudioBackend
{
    /// <summary>
    /// The order is a contract: CategoryOf returns positions in this array, Stems has one mixer per
    /// entry, and MixReport reads stems by fixed number, such as 0 for the fire bed.
    /// </summary>
    public static readonly string[] Categories = ["fire", "jet", "steps", "coins", "explosion", "win", "other"];

    public readonly AudioMixer Mix = new(sampleRate);
    public readonly AudioMixer[] Stems = Categories.Select(_ => new AudioMixer(sampleRate)).ToArray();
    private readonly Dictionary<int, int> _stemOf = new();

    public static int CategoryOf(string clip) => clip switch
    {
        "fire" or "fire-out" => 0,
        "water" => 1,
        "footsteps" => 2,
        "coin" => 3,
        "explosion" => 4,
        "level-win" => 5,
        _ => 6,
    };

    public void Start(int voice, SoundClip clip, bool loop, float volume, float pitch) => Start(voice, clip, loop, volume, pitch, 0f);

    public void Start(int voice, SoundClip clip, bool loop, float volume, float pitch, float at)
    {
        Mix.Start(voice, clip, loop, volume, pitch, at);
        int k = CategoryOf(clip.Name);
        _stemOf[voice] = k;
        Stems[k].Start(voice, clip, loop, volume, pitch, at);
    }

    public void SetPaused(int voice, bool paused)
    {
        Mix.SetPaused(voice, paused);
        // A voice not started, or already stopped, has no entry, so only the full mix gets the
        // call.
        if (_stemOf.TryGetValue(voice, out int k)) Stems[k].SetPaused(voice, paused);
    }

    public void SetVolume(int voice, float volume)
    {
        Mix.SetVolume(voice, volume);
        if (_stemOf.TryGetValue(voice, out int k)) Stems[k].SetVolume(voice, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        Mix.SetPitch(voice, pitch);
        if (_stemOf.TryGetValue(voice, out int k)) Stems[k].SetPitch(voice, pitch);
    }

    public void SetPan(int voice, float pan)
    {
        Mix.SetPan(voice, pan);
        if (_stemOf.TryGetValue(voice, out int k)) Stems[k].SetPan(voice, pan);
    }

    public void Stop(int voice)
    {
        Mix.Stop(voice);
        // Remove finds the stem and forgets the voice in one step.
        if (_stemOf.Remove(voice, out int k)) Stems[k].Stop(voice);
    }

    public void Update() { }
}
