using System.Numerics;
using Hoseline.Game.Character;
using Hoseline.Game.Flow;
using Hoseline.Game.Profile;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Water;

/// <summary>
/// A chain of segments strung from <see cref="firstPart"/> towards <see cref="targetPart"/>: the head is pinned to the
/// first part and each following segment glides towards a point one segment beyond its predecessor and faces it. The
/// middle segments are as thick as the water (the water-strength upgrade, capped at <see cref="maxWaterScale"/>). The
/// chain's visuals show only while no finger is down, that is while the firefighter sprays.
/// </summary>
public sealed class SnakeParts : Behaviour
{
    public int maxWaterScale = 3;
    public SceneObject? targetPart;
    public SceneObject? firstPart;
    public float minDistance;
    /// <summary>The segments in chain order, head first.</summary>
    public List<SceneObject> _allBodyParts = new();
    public float followSpeed;
    public Vector3 direction;
    public SceneObject? allParts;
    public int amount;
    public UpgradeSystem? upgradeSystem;
    // Carried and read by nothing.
    public SceneObject? player;
    public float speed;
    public float lastBoneSpeed;
    public Vector3 offset = new(0f, 0f, 0.6f);
    public float armShrinkSpeed;

    protected override void Awake()
    {
        PinTail();
        Listen<GameDelegate>(h => GameManager.OnLevelStart += h, h => GameManager.OnLevelStart -= h, OnPrepareLevel);
    }

    protected override void Start()
    {
        upgradeSystem = UpgradeSystem.Instance;
        ScaleMiddle();
    }

    /// <summary>At each level start: the tail goes back onto the first part and the thickness follows the upgrade.</summary>
    public void OnPrepareLevel()
    {
        PinTail();
        ScaleMiddle();
    }

    protected override void Update()
    {
        allParts?.SetActive(!FingerInput.Held);
        var parts = _allBodyParts;
        if (parts.Count == 0 || firstPart == null) return;
        var head = firstPart.Position;
        if (amount > 0 && targetPart != null) direction = (targetPart.Position - head) / amount;
        if (parts[0] != null) parts[0].Position = head;
        for (int i = 1; i < parts.Count; i++)
            if (parts[i] != null && parts[i - 1] != null) SetPos(parts[i], parts[i - 1]);
    }

    /// <summary>Moves one segment after its predecessor: part of the way to one segment beyond it, facing it.</summary>
    public void SetPos(SceneObject currentBody, SceneObject prevBody)
    {
        var aim = prevBody.Position + direction * minDistance;
        // The physics step, not the frame time: that is how fast the chain was tuned to follow.
        currentBody.Position = MathUtil.Lerp(currentBody.Position, aim, followSpeed * GameTime.FixedDeltaTime);
        var look = prevBody.Position - currentBody.Position;
        if (look.LengthSquared() > 1e-10f) currentBody.Rotation = MathUtil.LookRotation(look);
    }

    private void PinTail()
    {
        amount = _allBodyParts.Count - 1;
        // An empty chain has no tail to pin.
        if (amount < 0 || firstPart == null) return;
        var tail = _allBodyParts[amount];
        if (tail != null) tail.Position = firstPart.Position;
    }

    private void ScaleMiddle()
    {
        float s = MathF.Min(maxWaterScale, upgradeSystem?.laserScale ?? UpgradeSystem.Instance?.laserScale ?? 1f);
        for (int k = 1; k < amount; k++)
            if (_allBodyParts[k] != null) _allBodyParts[k].LocalScale = new Vector3(s);
    }
}
