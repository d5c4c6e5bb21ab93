using Hoseline.Platform.Scene;

namespace Hoseline.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // A shape follows from the collider's fields and the placements from its object up (its world scale, and for a
    // collider riding on an ancestor's body the placements in between): when none of them changed since the last
    // check, the shape cannot have changed either, and the check before each step costs a few comparisons.
    private static bool ShapeMayHaveChanged(Collider c)
    {
        var obj = c.sceneObject;
        if (obj == null) return true;
        return c.checkedVersion != obj.TransformVersion || c.checkedCenter != c.center || c.checkedTrigger != c.isTrigger
               || c.checkedSize != c.SizeFields;
    }

    private static void NoteShapeChecked(Collider c)
    {
        var obj = c.sceneObject;
        if (obj == null) return;
        c.checkedVersion = obj.TransformVersion;
        c.checkedCenter = c.center;
        c.checkedTrigger = c.isTrigger;
        c.checkedSize = c.SizeFields;
    }
}
