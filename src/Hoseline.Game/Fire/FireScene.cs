using Hoseline.Game.Character;
using Hoseline.Game.Setup;
using Hoseline.Game.Presentation;
using Hoseline.Game.Presentation.Sound;
using Hoseline.Platform.Audio;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Fire;

/// <summary>The main scene's fire grid and sound manager.</summary>
public static class FireScene
{
    [MainSceneSetup(SetupOrder.FireGrid)]
    internal static void Build(MainScene scene)
    {
        // Each level lays its own points through a FireGridArea; until then the grid is empty.
        new SceneObject("Fire Grid", scene.World).Add<FireGrid>();
        BuildSoundManager(scene);
    }

    // Each clip is mastered to its place in the mix (see ProceduralClips), so the sources play at full volume;
    // only the fire loop's volume moves, with the fires burning and how far they are.
    internal static SoundManager BuildSoundManager(MainScene? scene)
    {
        var root = new SceneObject("Sound Manager", scene?.World);
        var m = new SoundManager
        {
            explosion = Source(root, "Explosion", ProceduralClips.Explosion, 1f),
            coneShot = Source(root, "Cone Shot", ProceduralClips.Whoosh, 1f),
            fireSound = Source(root, "Fire", ProceduralClips.Fire, 0f, loop: true),
            fireOutSound = Source(root, "Fire Out", ProceduralClips.FireOut, 1f),
            waterSound = Source(root, "Water", ProceduralClips.WaterHiss, 1f, loop: true),
            gadgetWaterSound = Source(root, "Gadget Water", ProceduralClips.WaterPour, 1f, loop: true),
            waterCollectSound = Source(root, "Water Collect", ProceduralClips.RefillBloop, 1f),
            footSteps = Source(root, "Footsteps", ProceduralClips.Footsteps, 1f, loop: true),
            coinCollect = Source(root, "Coin", ProceduralClips.Coin, 1f),
            levelWin = Source(root, "Level Win", ProceduralClips.LevelWin, 1f),
            bucketFallSound = Source(root, "Bucket Fall", ProceduralClips.Thud, 1f),
            buttonSound = Source(root, "Button", ProceduralClips.ButtonClick, 1f),
            volcanoBlobSound = Source(root, "Volcano Blob", ProceduralClips.Blob, 1f),
            bossLevelTensionSound = Source(root, "Boss Tension", ProceduralClips.Tension, 1f, loop: true),
            upgradeSound = Source(root, "Upgrade", ProceduralClips.Upgrade, 1f),
            player = Scene.Active.FindFirst<RigidbodyCharacter>(includeInactive: true),
        };
        return root.Add(m);
    }

    private static SoundSource Source(SceneObject parent, string name, SoundClip clip, float volume, bool loop = false) =>
        new SceneObject(name, parent).Add(new SoundSource { clip = clip, volume = volume, loop = loop });
}
