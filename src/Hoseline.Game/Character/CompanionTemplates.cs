using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;
using Hoseline.Platform.Timing;

namespace Hoseline.Game.Character;

/// <summary>
/// The firefighter's companion ("Dog"): a fire-station dog that trots after the firefighter, stops a couple of
/// units short and turns the way he faces. It touches nothing: it neither blocks nor burns.
/// </summary>
public static class CompanionTemplates
{
    [TemplateSource]
    internal static void Register() => TemplateRegistry.Register("Dog", BuildDog);

    private static SceneObject BuildDog()
    {
        var root = Templates.Create("Dog");
        var coat = Color.FromHex(0xF4F1EA);
        var spot = Color.FromHex(0x23232A);
        var collar = Color.FromHex(0xD9342B);
        var body = new SceneObject("Body", root);
        Models.AddPart(body, "Trunk", MeshKind.Box, coat, new Vector3(0f, 0.42f, 0f), new Vector3(0.3f, 0.26f, 0.62f));
        Models.AddPart(body, "Spot", MeshKind.Box, spot, new Vector3(0.06f, 0.56f, -0.08f), new Vector3(0.2f, 0.02f, 0.22f), castShadow: false);
        Models.AddPart(body, "Head", MeshKind.Box, coat, new Vector3(0f, 0.62f, 0.36f), new Vector3(0.24f, 0.22f, 0.24f));
        Models.AddPart(body, "Snout", MeshKind.Box, coat, new Vector3(0f, 0.57f, 0.52f), new Vector3(0.13f, 0.1f, 0.14f), castShadow: false);
        Models.AddPart(body, "Nose", MeshKind.Box, spot, new Vector3(0f, 0.6f, 0.6f), new Vector3(0.05f, 0.04f, 0.03f), castShadow: false);
        foreach (var x in new[] { -0.1f, 0.1f })
            Models.AddPart(body, "Ear", MeshKind.Box, spot, new Vector3(x, 0.72f, 0.32f), new Vector3(0.06f, 0.1f, 0.08f), castShadow: false);
        Models.AddPart(body, "Collar", MeshKind.Box, collar, new Vector3(0f, 0.55f, 0.26f), new Vector3(0.27f, 0.06f, 0.08f), castShadow: false);
        Models.AddPart(body, "Tail", MeshKind.Box, coat, new Vector3(0f, 0.58f, -0.36f), new Vector3(0.05f, 0.05f, 0.2f), MathUtil.Euler(-35f, 0f, 0f), castShadow: false);
        SceneObject Leg(string name, float x, float z)
        {
            var pivot = new SceneObject(name, body) { LocalPosition = new Vector3(x, 0.32f, z) };
            Models.AddPart(pivot, name + " Part", MeshKind.Box, coat, new Vector3(0f, -0.16f, 0f), new Vector3(0.08f, 0.32f, 0.08f), castShadow: false);
            return pivot;
        }
        var frontL = Leg("Front Leg L", -0.1f, 0.22f);
        var frontR = Leg("Front Leg R", 0.1f, 0.22f);
        var backL = Leg("Back Leg L", -0.1f, -0.22f);
        var backR = Leg("Back Leg R", 0.1f, -0.22f);

        var follower = root.Add(new PlayerFollower { minDistance = 2, speed = 6.5f, rotationSpeed = 6f });
        root.Add(new FollowTheFirefighter { follower = follower });
        root.Add(new TrotPose { body = body, legs = { frontL, backR, frontR, backL } });
        return root;
    }
}

/// <summary>Points a companion at the firefighter, whoever plays.</summary>
public sealed class FollowTheFirefighter : Behaviour
{
    public PlayerFollower? follower;

    protected override void Awake()
    {
        if (follower != null) follower.target = RunnerSceneSetup.Current?.Root;
    }
}

/// <summary>
/// A four-legged trot as fast as the animal really goes (measured from its own movement): diagonal pairs of legs
/// swing together, the body bobs; standing still, it settles.
/// </summary>
public sealed class TrotPose : Behaviour
{
    public SceneObject? body;
    /// <summary>Two diagonal pairs: the first two swing together, then the other two.</summary>
    public List<SceneObject> legs = new();
    public float swing = 38f;
    /// <summary>Strides per unit walked.</summary>
    public float strideLength = 0.7f;

    [NotCopied] private Vector3 _last;
    [NotCopied] private bool _started;
    [NotCopied] private float _phase;
    [NotCopied] private float _amount;

    protected override void LateUpdate()
    {
        float dt = GameTime.DeltaTime;
        var p = SceneObject.Position;
        float moved = _started ? Vector3.Distance(p, _last) : 0f;
        _last = p;
        _started = true;
        _amount = MathUtil.MoveTowards(_amount, moved > 0.2f * dt ? 1f : 0f, 6f * dt);
        _phase += moved / strideLength * MathF.Tau;
        if (_phase > MathF.Tau) _phase -= MathF.Tau;
        float s = MathF.Sin(_phase) * swing * _amount;
        for (int i = 0; i < legs.Count; i++)
            legs[i].LocalEulerAngles = new Vector3(i < 2 ? s : -s, 0f, 0f);
        if (body != null) body.LocalPosition = new Vector3(0f, MathF.Abs(MathF.Sin(_phase)) * 0.04f * _amount, 0f);
    }
}
