using System.Collections;
using System.Numerics;
using Hoseline.Game.Presentation;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Services;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Hazards;

/// <summary>
/// A floor pad that makes pipes pour water while the firefighter stands on it: the beams run, the poured water's
/// colliders (tagged "Water") are on, the water effects show; 1.5 s after the firefighter has left it all stops.
/// With a double pipe the pad's wheel swings while someone stands on it.
/// </summary>
public sealed class PipelineTrigger : Behaviour
{
    public ExpandByTime? groundWater;
    public ExpandByTime? moreWater;
    public Collider[] collider = Array.Empty<Collider>();
    public BeamEffect[] water = Array.Empty<BeamEffect>();
    public bool doublePipe;
    public SceneObject? rueda;
    public Vector3 defaultRot;
    public float maxRotation = 50f;
    public int speed = 20;
    public float t;
    [NotCopied] public Sequence? coro;
    public WaitForSeconds waitSec = new(StopDelay);

    /// <summary>Seconds the water keeps running after the firefighter stepped off.</summary>
    public const float StopDelay = 1.5f;
    /// <summary>Length of the beams while the water runs.</summary>
    public const float PourLength = 30f;
    public const float Sink = 0.1f;

    protected override void Start()
    {
        foreach (var c in collider)
            if (c != null) c.Enabled = false;
        if (groundWater != null) groundWater.SceneObject.SetActive(false);
        if (doublePipe && rueda != null) defaultRot = rueda.LocalEulerAngles;
        t = maxRotation / speed;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        CancelStop();
        if (groundWater != null) groundWater.SceneObject.SetActive(true);
        if (moreWater != null) moreWater.SceneObject.SetActive(true);
        var sound = SoundManager.Instance;
        sound?.gadgetWaterSound?.Play();
        sound?.buttonSound?.Play();
        foreach (var c in collider)
            if (c != null) c.Enabled = true;
        _pouring = true;
        Haptics.Play(HapticPattern.Success);
        SceneObject.Position += new Vector3(0f, -Sink, 0f);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        CancelStop();
        foreach (var b in water)
            if (b != null) b.MaxLength = PourLength;
        if (doublePipe && rueda != null)
        {
            t += GameTime.DeltaTime;
            float yaw = MathUtil.PingPong(t * speed, 2f * maxRotation) - maxRotation;
            rueda.LocalEulerAngles = new Vector3(defaultRot.X, yaw, defaultRot.Z);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        SceneObject.Position += new Vector3(0f, Sink, 0f);
        coro = StartSequence(StopLater());
    }

    /// <summary>True from a step on the pad until the water stops.</summary>
    public bool Pouring => _pouring;
    [NotCopied] private bool _pouring;

    private void CancelStop()
    {
        if (coro == null) return;
        StopSequence(coro);
        coro = null;
    }

    private IEnumerator StopLater()
    {
        yield return waitSec;
        coro = null;
        StopWater();
    }

    private void StopWater()
    {
        _pouring = false;
        SoundManager.Instance?.gadgetWaterSound?.Stop();
        foreach (var c in collider)
            if (c != null) c.Enabled = false;
        foreach (var b in water)
            if (b != null) b.MaxLength = 0f;
        Haptics.Play(HapticPattern.Light);
        if (groundWater != null) groundWater.SceneObject.SetActive(false);
        if (moreWater != null) moreWater.SceneObject.SetActive(false);
    }
}
