/*
 * Compares three generated tables with what reflection finds in the platform and game assemblies:
 * the hooks and factory of each behaviour class, the ordered setup steps and the template sources.
 * The first test works out the hooks a class overrides and collects the mismatches; the second
 * rebuilds the two lists from the attributes and compares them in sequence. A change to a hook, a
 * constructor or a marked method that the tables don't follow shows up here.
 */
using System.Reflection;
using Hoseline.Game.Setup;
using Hoseline.Platform.Physics;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Copying;

// What the build writes instead of scanning the assemblies at run time, held to what the classes and the marked
// methods say (read here by reflection).
public class BuildTimeListsTests : GameTest
{
    /// <summary>
    /// Without FlattenHierarchy a static method is listed for its declaring class and not again for
    /// derived ones, so a marked static method counts once.
    /// </summary>
    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    // Every hook the scene calls only where it is overridden, by its method on Behaviour.
    private static readonly (BehaviourHooks Flag, string Method, Type[] Parameters)[] Hooks =
    {
        (BehaviourHooks.Update, "Update", Type.EmptyTypes),
        (BehaviourHooks.FixedUpdate, "FixedUpdate", Type.EmptyTypes),
        (BehaviourHooks.LateUpdate, "LateUpdate", Type.EmptyTypes),
        (BehaviourHooks.TriggerEnter, "OnTriggerEnter", new[] { typeof(Collider) }),
        (BehaviourHooks.TriggerStay, "OnTriggerStay", new[] { typeof(Collider) }),
        (BehaviourHooks.TriggerExit, "OnTriggerExit", new[] { typeof(Collider) }),
        (BehaviourHooks.CollisionEnter, "OnCollisionEnter", new[] { typeof(Collision) }),
        (BehaviourHooks.ControllerHit, "OnControllerColliderHit", new[] { typeof(ControllerColliderHit) }),
        (BehaviourHooks.Awake, "Awake", Type.EmptyTypes),
        (BehaviourHooks.Enable, "OnEnable", Type.EmptyTypes),
        (BehaviourHooks.Disable, "OnDisable", Type.EmptyTypes),
        (BehaviourHooks.Start, "Start", Type.EmptyTypes),
        (BehaviourHooks.Destroy, "OnDestroy", Type.EmptyTypes),
    };

    [Fact]
    public void Every_behaviour_class_has_the_hooks_it_overrides_and_a_factory_that_makes_it()
    {
        // Checks the table above first: a flag added to BehaviourHooks without a row here, or a
        // row given twice, makes the sorted lists differ.
        Assert.Equal(Enum.GetValues<BehaviourHooks>().Where(h => h != BehaviourHooks.None).Order(), Hooks.Select(h => h.Flag).Order());
        // Mismatches are gathered and not asserted one by one, so a single run names each class
        // that is out of step.
        var wrong = new List<string>();
        var classes = new[] { typeof(Behaviour).Assembly, typeof(MainScene).Assembly }.SelectMany(a => a.GetTypes())
            .Where(t => t.IsSubclassOf(typeof(Behaviour)));
        foreach (var t in classes)
        {
            if (!TemplateCopiers.TryGetGenerated(t, out var g))
            {
                wrong.Add(t.FullName + ": nothing written for it");
                continue;
            }
            var overridden = BehaviourHooks.None;
            foreach (var (flag, method, parameters) in Hooks)
            {
                // GetMethod returns the most derived version, so an override inherited from a
                // class in between counts too; a hook left alone still has Behaviour as its
                // declaring type. A class that overrides Update and Start ends with Update |
                // Start.
                var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters)!;
                if (m.DeclaringType != typeof(Behaviour)) overridden |= flag;
            }
            if (g.Hooks != overridden) wrong.Add($"{t.FullName}: hooks {g.Hooks}, overrides {overridden}");

            // An abstract class, or one without a parameterless constructor, must have no factory
            // at all. Any other class needs one that returns exactly that type, which is why the
            // factory is really run.
            bool makeable = !t.IsAbstract && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
            var made = g.Create?.Invoke();
            if (makeable ? made?.GetType() != t : g.Create != null)
                wrong.Add($"{t.FullName}: its factory makes {(g.Create == null ? "nothing" : made?.GetType().Name ?? "null")}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_setup_steps_run_in_their_marked_order_and_every_template_source_is_called()
    {
        var methods = typeof(MainScene).Assembly.GetTypes().SelectMany(t => t.GetMethods(Any)).ToList();
        // The expected order is by Order, then by full name compared ordinally, so two steps with
        // the same number still have one fixed place.
        var marked = methods
            .Select(m => (Method: m, Setup: m.GetCustomAttribute<MainSceneSetupAttribute>()))
            .Where(x => x.Setup != null)
            .OrderBy(x => x.Setup!.Order).ThenBy(x => x.Method.DeclaringType!.FullName + "." + x.Method.Name, StringComparer.Ordinal)
            .Select(x => $"{x.Setup!.Order} {x.Method.DeclaringType!.FullName}.{x.Method.Name}").ToList();
        Assert.Equal(marked, MainScene.SetupSteps.Select(s => $"{s.Order} {s.Run.Method.DeclaringType!.FullName}.{s.Run.Method.Name}"));
        // Each step's stored name must be that of the method its delegate points to; a lambda
        // wrapped round the method would fail.
        Assert.Equal(MainScene.SetupSteps.Select(s => s.Run.Method.DeclaringType!.FullName + "." + s.Run.Method.Name), MainScene.SetupSteps.Select(s => s.Name));

        // Sources carry no order number, so the registry must list them by ordinal name.
        var sources = methods.Where(m => m.IsDefined(typeof(TemplateSourceAttribute))).Select(m => m.DeclaringType!.FullName + "." + m.Name).Order(StringComparer.Ordinal);
        Assert.Equal(sources, TemplateRegistry.Sources.Select(s => s.Register.Method.DeclaringType!.FullName + "." + s.Register.Method.Name));
    }
}
