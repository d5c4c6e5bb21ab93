using System.Numerics;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Character;

// Placeholder so the sound manager compiles until the runner lands; the runner's code replaces this file.
public class RigidbodyCharacter : Behaviour
{
    /// <summary>The nearest active object tagged "Fire", or none.</summary>
    public SceneObject? FindClosestTarget()
    {
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var o in Scene.Active.TaggedUnfiltered("Fire"))
        {
            if (!o.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(Position, o.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = o;
            }
        }
        return best;
    }
}
