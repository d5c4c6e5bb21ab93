using System.Collections;
using Hoseline.Game.Flow;
using Hoseline.Game.Setup;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Levels;

/// <summary>
/// A level's objects are all made in the frame that builds it and live until the next one is built. The runtime
/// collects its young objects once enough have been made since the last time; left to itself, that falls in the frame
/// that makes most of them, a level build, and copies the new level's objects out of the nursery on top of building
/// them. So when a level ends (its win or loss page follows, and the next build comes after it) the young objects are
/// collected: the level that was played moves out of the nursery then, and the next build starts with an empty one.
/// The collection waits for the frame after the end: the end's own frame already has the level's last play, the page
/// coming up and the profile's save request, and the two together made the longest frame of a session. The old
/// generation is collected then as well, in the background.
/// </summary>
public sealed class LevelEndCollection : Behaviour
{
    // The collection waiting for the next frame, if any.
    private Sequence? _waiting;

    /// <summary>How many level-end collections this game has run (tests count them).</summary>
    public int Collections { get; private set; }

    protected override void Awake() => Listen<GameDelegate>(h => GameManager.OnLevelEnd += h, h => GameManager.OnLevelEnd -= h, Ended);

    [MainSceneSetup(SetupOrder.LevelEnd)]
    internal static void Build(MainScene scene) => new SceneObject("Level End Collection", scene.World).Add<LevelEndCollection>();

    // Started from the end's frame (or between frames), the sequence goes on in the next frame; no tick of its own
    // runs in the frames between level ends.
    private void Ended()
    {
        if (_waiting is { IsDone: false }) return;
        _waiting = StartSequence(CollectNextFrame());
    }

    private IEnumerator CollectNextFrame()
    {
        yield return null;
        // The two young generations: what the level in play still keeps there moves on, the rest is freed.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        // What moves on is the ended level, which lives until the next build: so every level ends in the old
        // generation, whose own collections are rare, and a long session grew by a level's worth each time (about a
        // megabyte a minute). The old generation is collected too, in the background while play goes on: the levels
        // before this one go, and memory stays flat.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        Collections++;
    }
}
