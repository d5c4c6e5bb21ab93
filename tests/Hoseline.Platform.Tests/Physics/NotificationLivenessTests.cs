using System.Numerics;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Physics;

/// <summary>
/// A behaviour that asks to go (taken off, its object or a parent destroyed) inside a physics handler hears nothing
/// more, even when the same step still has notifications for its object.
/// </summary>
public class NotificationLivenessTests : PhysicsTest
{
    /// <summary>Counts its notifications and, at the first, does what it is told.</summary>
    private sealed class Quitter : Behaviour
    {
        public string action = "none";
        public int calls;

        protected internal override void OnTriggerEnter(Collider other) => Heard();
        protected internal override void OnCollisionEnter(Collision collision) => Heard();
        protected internal override void OnControllerColliderHit(ControllerColliderHit hit) => Heard();

        private void Heard()
        {
            if (calls++ > 0) return;
            switch (action)
            {
                case "remove": Remove(this); break;
                case "destroy": Destroy(SceneObject); break;
                case "destroy parent": Destroy(SceneObject.Parent); break;
            }
        }
    }

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var kind in new[] { "trigger", "contact", "capsule" })
            foreach (var action in new[] { "none", "remove", "destroy", "destroy parent" })
                cases.Add(kind, action);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void After_asking_to_go_inside_a_handler_no_further_notification_arrives(string kind, string action)
    {
        var holder = new SceneObject("holder");
        SceneObject receiver;
        switch (kind)
        {
            case "trigger":
                // Two colliders inside one zone: two enters in the same step.
                receiver = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).SceneObject;
                Sphere("a", new Vector3(0.4f, 0, 0), 0.2f);
                Sphere("b", new Vector3(-0.4f, 0, 0), 0.2f);
                break;
            case "contact":
                // Two balls land on the floor in the same step.
                receiver = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)).SceneObject;
                Body(Sphere("a", new Vector3(2, 0.5f, 0), 0.25f));
                Body(Sphere("b", new Vector3(-2, 0.5f, 0), 0.25f));
                break;
            default:
                // A capsule pushed out of two blocks at once: two hits from one move.
                Box("a", new Vector3(0.7f, 1, 0), new Vector3(0.6f, 4, 4));
                Box("b", new Vector3(-0.7f, 1, 0), new Vector3(0.6f, 4, 4));
                receiver = Capsule("runner", Vector3.Zero, radius: 0.5f).SceneObject;
                break;
        }
        receiver.SetParent(holder);
        var quitter = receiver.Add(new Quitter { action = action });

        if (kind == "capsule") receiver.Get<CharacterController>()!.Move(Vector3.Zero);
        else Steps(40);

        if (action == "none") Assert.True(quitter.calls >= 2, $"the {kind} set-up gives only {quitter.calls} notification(s)");
        else Assert.Equal(1, quitter.calls);
    }
}
