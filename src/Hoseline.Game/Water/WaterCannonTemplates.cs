using System.Numerics;
using Hoseline.Game.Fire;
using Hoseline.Game.Setup;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Water;

/// <summary>
/// A water cannon on a stand ("WaterCannon"): while no finger is down (the firefighter stands and sprays) it lobs
/// drops of water up the way it faces, five a second, and they land about <see cref="Reach"/> units ahead. A fire
/// the drops fall through shrinks as under the hose; aim the cannon at one by where it stands and its rotation.
/// </summary>
public static class WaterCannonTemplates
{
    /// <summary>How far ahead of the stand the drops come down.</summary>
    public const float Reach = 9.5f;
    /// <summary>Drops in flight at most: one is reused every poolSize × interval seconds.</summary>
    public const int Drops = 24;

    [TemplateSource]
    internal static void Register()
    {
        TemplateRegistry.Register("WaterCannon", BuildWaterCannon);
        TemplateRegistry.Register("WaterDrop", BuildDrop);
    }

    private static SceneObject BuildWaterCannon()
    {
        var root = Templates.Create("WaterCannon");
        var red = Color.FromHex(0xD9342B);
        var steel = Color.FromHex(0x8E99A6);
        Models.AddPart(root, "Base", MeshKind.Cylinder, Color.FromHex(0x3A3F47), new Vector3(0f, 0.15f, 0f), new Vector3(0.7f, 0.3f, 0.7f));
        Models.AddPart(root, "Post", MeshKind.Cylinder, red, new Vector3(0f, 0.6f, 0f), new Vector3(0.22f, 0.7f, 0.22f));
        // The barrel points up the way it throws: 20° above the level.
        var barrel = new SceneObject("Barrel", root) { LocalPosition = new Vector3(0f, 0.95f, 0f), LocalRotation = MathUtil.Euler(-20f, 0f, 0f) };
        Models.AddPart(barrel, "Tube", MeshKind.Cylinder, red, new Vector3(0f, 0f, 0.25f), new Vector3(0.2f, 0.7f, 0.2f), MathUtil.Euler(90f, 0f, 0f));
        Models.AddPart(barrel, "Ring", MeshKind.Cylinder, steel, new Vector3(0f, 0f, 0.6f), new Vector3(0.26f, 0.06f, 0.26f), MathUtil.Euler(90f, 0f, 0f), castShadow: false);
        var muzzle = new SceneObject("Muzzle", barrel) { LocalPosition = new Vector3(0f, 0f, 0.65f) };
        var drop = TemplateRegistry.Get("WaterDrop");
        root.Add(new WaterGun { playerCharacter = barrel, gun = muzzle, waterDrop = drop.Get<Rigidbody>(), poolSize = Drops, shootingIntervall = 0.2f, shootingForce = 10 });
        // What wobbles of the cannon when it fires (nothing moves it yet).
        root.Add(new WaterJiggle { parts = { barrel } });
        return root;
    }

    /// <summary>
    /// One drop: water to a fire and to a puddle, falling under gravity and passing through everything solid (it
    /// neither pushes the firefighter nor piles up on the street).
    /// </summary>
    private static SceneObject BuildDrop()
    {
        var root = Templates.Create("WaterDrop");
        root.Tag = FireTags.Water;
        root.Layer = GameLayers.IgnoreRaycast;
        root.Add(new SphereCollider { radius = 0.25f, isTrigger = true });
        root.Add(new Rigidbody { mass = 0.05f, useGravity = true });
        Models.AddPart(root, "Drop", MeshKind.Sphere, new Color(0.45f, 0.75f, 1f), Vector3.Zero, new Vector3(0.34f, 0.3f, 0.34f), castShadow: false);
        return root;
    }
}
