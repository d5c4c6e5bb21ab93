/*
 * Registers a builder that assembles the ragdoll from separate bodies and returns its root object.
 * Build makes each body with Limb, dresses it with Look, which adds meshes only, and then ties it
 * to a neighbour with Joint. A body has to exist before a joint can name it, so the trunk comes
 * first and both sides hang from it afterwards. Positions are measured from the root at ground
 * level, with the front towards positive Z.
 */
using System.Numerics;
using Hoseline.Game.Setup;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Character;

/// <summary>
/// The firefighter as a ragdoll ("FirefighterRagdoll"): eleven bodies (pelvis, chest, head, upper and lower arms, thighs
/// and shins) tied by ten joints, standing as the model stands, feet at the root. Each limb is a sibling under the root,
/// so the bodies move only as the joints and the ground let them.
/// </summary>
public static class RagdollTemplates
{
    /// <summary>
    /// Serves both as the key in the template registry and as the name of the built root.
    /// </summary>
    public const string Name = "FirefighterRagdoll";

    /// <summary>
    /// Look wraps the colour in a new Material for every part, so parts of one colour do not share
    /// a material.
    /// </summary>
    private static readonly Color Coat = Color.FromHex(0x2D3E63);
    private static readonly Color Trousers = Color.FromHex(0x243252);
    private static readonly Color Stripe = Color.FromHex(0xF4E04D);
    private static readonly Color Helmet = Color.FromHex(0xE0342B);
    private static readonly Color Skin = Color.FromHex(0xF2C6A0);
    private static readonly Color Boots = Color.FromHex(0x26262B);
    private static readonly Color Gloves = Color.FromHex(0xF2B62E);
    private static readonly Color TankFrame = Color.FromHex(0x8D99A6);
    private static readonly Color Water = Color.FromHex(0x3FA9F5);

    [TemplateSource]
    internal static void Register() => TemplateRegistry.Register(Name, Build);

    /// <summary>Builds the ragdoll (as a template, or under <paramref name="parent"/> in a scene when given).</summary>
    public static SceneObject Build() => Build(null);

    /// <summary>
    /// A null parent makes the root through Templates.Create; otherwise the root is an ordinary
    /// object under that parent. The limbs are the same either way.
    /// </summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var root = parent == null ? Templates.Create(Name) : new SceneObject(Name, parent);

        // The box spans heights 0.83 to 1.07. The chest begins at 1.08 and the thighs are jointed
        // at 0.83, so changing this size or height means moving those anchors too.
        var pelvis = Limb(root, "Pelvis", new Vector3(0f, 0.95f, 0f), 3f, new BoxCollider { size = new Vector3(0.46f, 0.24f, 0.3f) });
        Look(pelvis, MeshKind.Box, Trousers, Vector3.Zero, new Vector3(0.46f, 0.24f, 0.3f));

        var chest = Limb(root, "Chest", new Vector3(0f, 1.33f, 0f), 4f, new BoxCollider { size = new Vector3(0.5f, 0.5f, 0.32f) });
        Look(chest, MeshKind.Box, Coat, Vector3.Zero, new Vector3(0.5f, 0.5f, 0.32f));
        Look(chest, MeshKind.Box, Stripe, new Vector3(0f, -0.12f, 0f), new Vector3(0.52f, 0.05f, 0.34f));
        // Negative Z is the back, so the frame and the water cylinder sit behind the chest. They
        // have no collider and do not widen the body.
        Look(chest, MeshKind.Box, TankFrame, new Vector3(0f, 0.02f, -0.24f), new Vector3(0.34f, 0.44f, 0.14f));
        Look(chest, MeshKind.Cylinder, Water, new Vector3(0f, 0.02f, -0.25f), new Vector3(0.2f, 0.36f, 0.2f));

        var head = Limb(root, "Head", new Vector3(0f, 1.76f, 0f), 1f, new SphereCollider { radius = 0.16f });
        Look(head, MeshKind.Sphere, Skin, Vector3.Zero, new Vector3(0.3f));
        Look(head, MeshKind.Sphere, Helmet, new Vector3(0f, 0.07f, 0f), new Vector3(0.36f, 0.22f, 0.38f));

        // The anchor is in the chest's own space: 1.33 - 0.25 puts the waist joint at 1.08, just
        // above the pelvis box. The neck works likewise, 1.76 - 0.17 = 1.59, between chest and
        // head.
        Joint(chest, pelvis, new BallSocketJoint { coneLimit = 30f, twistMin = -20f, twistMax = 20f }, new Vector3(0f, -0.25f, 0f));
        Joint(head, chest, new BallSocketJoint { coneLimit = 40f, twistMin = -40f, twistMax = 40f }, new Vector3(0f, -0.17f, 0f));

        // The sign mirrors the X positions: -1 gives the L limbs at negative X, 1 the R limbs at
        // positive X.
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var upper = Limb(root, "UpperArm" + s, new Vector3(side * 0.37f, 1.4f, 0f), 0.8f, Capsule(0.08f, 0.34f));
            Look(upper, MeshKind.Capsule, Coat, Vector3.Zero, new Vector3(0.16f, 0.17f, 0.16f));
            var fore = Limb(root, "ForeArm" + s, new Vector3(side * 0.37f, 1.06f, 0f), 0.6f, Capsule(0.07f, 0.32f));
            Look(fore, MeshKind.Capsule, Coat, Vector3.Zero, new Vector3(0.14f, 0.16f, 0.14f));
            Look(fore, MeshKind.Sphere, Gloves, new Vector3(0f, -0.17f, 0f), new Vector3(0.14f));
            var thigh = Limb(root, "Thigh" + s, new Vector3(side * 0.13f, 0.61f, 0f), 1.5f, Capsule(0.1f, 0.44f));
            Look(thigh, MeshKind.Capsule, Trousers, Vector3.Zero, new Vector3(0.2f, 0.22f, 0.2f));
            var shin = Limb(root, "Shin" + s, new Vector3(side * 0.13f, 0.24f, 0f), 1.2f, Capsule(0.09f, 0.46f));
            Look(shin, MeshKind.Capsule, Trousers, Vector3.Zero, new Vector3(0.18f, 0.23f, 0.18f));
            // The boot's centre is at 0.24 - 0.17 = 0.07 and it is 0.14 high, so its sole rests at
            // height 0, level with the root.
            Look(shin, MeshKind.Box, Boots, new Vector3(0f, -0.17f, 0.04f), new Vector3(0.2f, 0.14f, 0.28f));

            Joint(upper, chest, new BallSocketJoint { coneLimit = 80f, twistMin = -45f, twistMax = 45f }, new Vector3(0f, 0.17f, 0f));
            // Elbows and knees bend one way only.
            Joint(fore, upper, new HingeJoint { axis = Vector3.UnitX, minAngle = -130f, maxAngle = 0f }, new Vector3(0f, 0.16f, 0f));
            Joint(thigh, pelvis, new BallSocketJoint { coneLimit = 60f, twistMin = -25f, twistMax = 25f }, new Vector3(0f, 0.22f, 0f));
            // The knee's range has the opposite sign to the elbow's, so the two fold in opposite
            // directions about the same X axis. The anchor lies at 0.24 + 0.23 = 0.47, inside the
            // thigh's lower end, which reaches down to 0.39.
            Joint(shin, thigh, new HingeJoint { axis = Vector3.UnitX, minAngle = 0f, maxAngle = 130f }, new Vector3(0f, 0.23f, 0f));
        }
        return root;
    }

    private static CapsuleCollider Capsule(float radius, float height) => new() { radius = radius, height = height };

    /// <summary>
    /// Gives the limb its collider and body and copies the root's layer, so the root's layer must
    /// be set before limbs are made.
    /// </summary>
    private static SceneObject Limb(SceneObject root, string name, Vector3 at, float mass, Collider shape)
    {
        var o = new SceneObject(name, root) { LocalPosition = at, Layer = root.Layer };
        o.Add(shape);
        o.Add(new Rigidbody { mass = mass, drag = 0.1f, angularDrag = 0.8f });
        return o;
    }

    /// <summary>
    /// Both objects must come from Limb, since the joint connects to the Rigidbody found on the
    /// other one. The joint is filled in before it is added to the limb.
    /// </summary>
    private static void Joint(SceneObject limb, SceneObject to, Joint joint, Vector3 anchor)
    {
        joint.connectedBody = to.Get<Rigidbody>();
        joint.anchor = anchor;
        limb.Add(joint);
    }

    /// <summary>
    /// The mesh goes on a child of its own because its size is set as scale; scaling the limb
    /// itself would also scale its collider and anchors.
    /// </summary>
    private static void Look(SceneObject limb, MeshKind kind, Color color, Vector3 at, Vector3 size)
    {
        var part = new SceneObject(limb.Name + " Look", limb) { LocalPosition = at, LocalScale = size };
        part.Add(new MeshRenderer { mesh = kind, material = new Material(color, limb.Name) });
    }
}
