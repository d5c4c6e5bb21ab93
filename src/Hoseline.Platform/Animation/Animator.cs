using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Animation;

/// <summary>An animation controller: named float and boolean parameters that a model's poses follow.</summary>
public sealed class Animator : Behaviour
{
    [NotCopied] private readonly Dictionary<string, float> _floats = new();
    [NotCopied] private readonly Dictionary<string, bool> _bools = new();
    public float speed = 1f;
    public void SetFloat(string name, float v) => _floats[name] = v;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool v) => _bools[name] = v;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
}

/// <summary>A two-bone inverse-kinematics constraint (the hose arm); weight 0 leaves the pose, 1 reaches the target.</summary>
public sealed class TwoBoneConstraint : Behaviour
{
    public float weight;
    public SceneObject? target;
}
