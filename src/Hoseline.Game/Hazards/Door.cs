using System.Collections;
using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Platform.Navigation;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Hazards;

/// <summary>
/// A door (or one wing of a gate) that swings open to 170 degrees when the stage is cleared and stands closed again
/// when a level is prepared. Closed is the identity rotation; the opening eases out over 200 frames.
/// </summary>
public sealed class Door : Behaviour
{
    public ParticleEmitter? doorOpenPs;
    public WaitForEndOfFrame waitFrame = WaitForEndOfFrame.Instance;
    public bool open;
    [NotCopied] public Sequence? coro;

    /// <summary>Frames the opening sequence runs.</summary>
    public const int OpeningSteps = 200;
    /// <summary>The frame of the opening after which the way through counts as open for walkers.</summary>
    public const int WayOpenStep = 45;

    public static readonly Quaternion OpenRotation = MathUtil.Euler(0f, 170f, 0f);

    protected override void Awake()
    {
        Listen<CharacterDelegate>(h => RigidbodyCharacter.OnStageClear += h, h => RigidbodyCharacter.OnStageClear -= h, StageClear);
        Listen<GameDelegate>(h => GameManager.OnPrepareLevel += h, h => GameManager.OnPrepareLevel -= h, Close);
    }

    protected override void OnDisable()
    {
        if (coro != null) StopSequence(coro);
        coro = null;
    }

    public void StageClear()
    {
        doorOpenPs?.Play();
        Open();
    }

    /// <summary>Starts the opening from where the door stands (a running one is stopped first).</summary>
    public void Open()
    {
        if (coro != null) StopSequence(coro);
        coro = StartSequence(Opening());
    }

    /// <summary>Stands the door closed at once.</summary>
    public void Close()
    {
        if (coro != null) StopSequence(coro);
        coro = null;
        SceneObject.Rotation = Quaternion.Identity;
    }

    private IEnumerator Opening()
    {
        for (int step = 1; step <= OpeningSteps; step++)
        {
            float t = MathUtil.Clamp01(2f * GameTime.DeltaTime);
            SceneObject.Rotation = Quaternion.Normalize(Quaternion.Lerp(SceneObject.Rotation, OpenRotation, t));
            if (step == WayOpenStep || step == OpeningSteps) Rebake();
            yield return waitFrame;
        }
    }

    // Walkers planned their ways with the door shut: the level's surface is baked again once it stands open.
    private void Rebake()
    {
        var surface = NavMeshSurface.Find(SceneObject.Scene);
        if (surface != null && surface.IsBuilt) surface.BuildNavMesh();
    }
}
