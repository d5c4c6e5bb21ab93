namespace Hoseline.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Applies the registrations waiting for the next step or query now (the bodies of a freshly built level), so
    /// that the first frame does not. What the simulation does afterwards is the same either way.
    /// </summary>
    public void Warm() => Flush();
}
