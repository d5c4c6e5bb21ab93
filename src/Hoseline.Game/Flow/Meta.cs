using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Flow;

/// <summary>The finish line: plays its effects and ends the level as a win.</summary>
public sealed class Meta : Behaviour
{
    public GameManager? game;
    public List<ParticleEmitter> particles = new();
    public WaitForEndOfFrame? waitFrame;

    protected override void Start() => game = GameManager.Instance;

    public void WinAnimation()
    {
        foreach (var p in particles) p?.Play();
        (game ?? GameManager.Instance)?.LevelFinish(true);
    }
}

/// <summary>A banner that hides itself half a second after it is shown.</summary>
public sealed class NextStage : Behaviour
{
    public WaitForSeconds waitSec = new(0.5f);

    protected override void OnEnable() => StartSequence(HideLater());

    private System.Collections.IEnumerator HideLater()
    {
        yield return waitSec;
        SceneObject.SetActive(false);
    }
}
