using Hoseline.Platform.Hosting;

namespace Hoseline.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Applies the registrations waiting for the next step or query now (the bodies of a freshly built level), so
    /// that the first frame does not. What the simulation does afterwards is the same either way. A registration that
    /// fails is reported like a failing frame stage and tried again at the next step, as it would have been there.
    /// </summary>
    public void Warm()
    {
        try { Flush(); }
        catch (Exception e) when (Engine.StageFailed("physics world's build", e)) { }
    }
}
