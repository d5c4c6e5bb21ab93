using Hoseline.Platform.Scene;

namespace Hoseline.Game.Levels;

/// <summary>
/// What the start made and keeps (templates, pages, the first level) is still young when the first level ends, and the
/// collection at that end would then copy all of it, in the frame the level ends in (twice the pause of any later
/// level end). Half a second after the first frame, with the menu on screen and nothing else to do, two full
/// collections, one a frame, take it to the old generation (each moves what survives one generation up), and the
/// object leaves.
/// Not done in the start itself: it would hold up the first frame.
/// </summary>
public sealed class StartUpSettle : Behaviour
{
    /// <summary>Frames after the first before the collections run.</summary>
    public int afterFrames = 30;

    [NotCopied] private int _frames;

    protected override void Update()
    {
        if (++_frames < afterFrames) return;
        // One a frame: each pause is half of the two together.
        GC.Collect();
        if (_frames > afterFrames) Destroy(SceneObject);
    }
}
