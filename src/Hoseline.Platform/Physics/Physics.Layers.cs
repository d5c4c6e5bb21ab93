using Hoseline.Platform.Hosting;
using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Physics;

// Which layers collide with which: one bit per pair of layers, symmetric, every pair on by default.
public static partial class Physics
{
    // Kept with the game's other physics settings: a reset starts with every pair touching.
    private static int[] IgnoredLayers => EngineContext.Current.PhysicsSettings.IgnoredLayers;

    /// <summary>
    /// Makes colliders on layers <paramref name="layer1"/> and <paramref name="layer2"/> pass through each other
    /// (<paramref name="ignore"/> true) or touch again (false). Ignored pairs make no contacts and no trigger
    /// reports; ray casts choose their layers with their own mask. Takes effect at the next physics step.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer1), layer1, "a layer is 0 to 31");
        if (layer2 is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer2), layer2, "a layer is 0 to 31");
        if (ignore)
        {
            IgnoredLayers[layer1] |= 1 << layer2;
            IgnoredLayers[layer2] |= 1 << layer1;
        }
        else
        {
            IgnoredLayers[layer1] &= ~(1 << layer2);
            IgnoredLayers[layer2] &= ~(1 << layer1);
        }
    }

    /// <summary>True when colliders on the two layers pass through each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (IgnoredLayers[layer1] & (1 << layer2)) != 0;

    /// <summary>Every layer touches every other again.</summary>
    public static void ResetLayerCollisions() => Array.Clear(IgnoredLayers);

    internal static bool LayersIgnore(SceneObject? a, SceneObject? b) =>
        a != null && b != null && GetIgnoreLayerCollision(a.Layer, b.Layer);
}
