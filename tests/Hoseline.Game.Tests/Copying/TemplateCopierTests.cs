/*
 * Guards the copiers that fill a spawned object's behaviours from its template. One test compares
 * the field list of each generated copier with the fields found by reflection and checks that
 * spawning picks that copier. The other runs the generated and the run-time copier on the same
 * sources and compares the results field by field. Gather prepares the replacement map both
 * copiers share, and Same decides what counts as an equal copy.
 */
using System.Collections;
using System.Reflection;
using Hoseline.Game.Setup;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Copying;

public class TemplateCopierTests : GameTest
{
    /// <summary>
    /// Lists the concrete behaviours of the engine and game assemblies; abstract ones are left out
    /// because they cannot be instantiated.
    /// </summary>
    private static IEnumerable<Type> BehaviourTypes() =>
        new[] { typeof(Behaviour).Assembly, typeof(MainScene).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && t != typeof(Behaviour) && !t.IsAbstract);

    [Fact]
    public void Every_behaviour_of_the_engine_and_the_game_has_a_copier_made_at_build_time_that_copies_its_fields()
    {
        var missing = new List<string>();
        foreach (var t in BehaviourTypes())
        {
            // A type without a generated copier is not skipped: it goes on the list, and the list
            // must be empty at the end. Collecting first means one run reports every type at
            // fault.
            var generated = TemplateCopiers.GeneratedFieldsOf(t);
            if (generated == null || !TemplateCopiers.TryGetGenerated(t, out var g))
            {
                // The generator leaves out classes its code cannot name: private nested or generic ones.
                missing.Add(t.FullName + ": none (a private nested or generic class gets none)");
                continue;
            }
            // Names carry the declaring class, so a field speed in a class Runner reads
            // Runner.speed and stays apart from a base class field of the same name. The
            // comparison is also strict about order.
            var expected = TemplateCopiers.FieldsOf(t).Select(f => f.DeclaringType!.Name + "." + f.Name).ToList();
            if (!expected.SequenceEqual(generated))
                missing.Add($"{t.FullName}: copies [{string.Join(" ", generated)}], the fields are [{string.Join(" ", expected)}]");
            else if (!ReferenceEquals(g.Copy, TemplateCopiers.CopierOf(t)))
                missing.Add(t.FullName + ": spawning does not use it");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void On_every_template_and_the_built_scene_the_generated_and_the_run_time_copier_copy_the_same()
    {
        MainScene.Build();
        Host.Frame();
        var roots = TemplateRegistry.Names.Select(TemplateRegistry.Get)
            .Concat(Scene.Active.Objects.Where(o => o.Parent == null)).ToList();
        int compared = 0;
        var differences = new List<string>();
        foreach (var root in roots)
        {
            // Everything in the tree maps to a stand-in, so remapping shows.
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            var behaviours = new List<Behaviour>();
            Gather(root, map, behaviours);
            foreach (var src in behaviours)
            {
                var t = src.GetType();
                if (!TemplateCopiers.TryGetGenerated(t, out var g)) continue;
                var byGenerated = (Behaviour)Activator.CreateInstance(t, nonPublic: true)!;
                var byRunTime = (Behaviour)Activator.CreateInstance(t, nonPublic: true)!;
                g.Copy(src, byGenerated, map);
                TemplateCopiers.Compile(t)(src, byRunTime, map);
                foreach (var f in TemplateCopiers.FieldsOf(t))
                {
                    if (!Same(f.GetValue(byGenerated), f.GetValue(byRunTime), f.GetValue(src)))
                        differences.Add($"{root.Name}: {t.Name}.{f.Name}");
                }
                compared++;
            }
        }
        Assert.True(differences.Count == 0, string.Join("\n", differences));
        // Keeps the test from passing on an empty or nearly empty scene, where there would be no
        // differences to find.
        Assert.True(compared > 500, $"only {compared} behaviours compared");
    }

    private static void Gather(SceneObject o, Dictionary<object, object> map, List<Behaviour> behaviours)
    {
        map[o] = Templates.Create(o.Name + " (stand-in)");
        foreach (var b in o.Behaviours)
        {
            map[b] = Activator.CreateInstance(b.GetType(), nonPublic: true)!;
            behaviours.Add(b);
        }
        foreach (var c in o.Children) Gather(c, map, behaviours);
    }

    // Plain values equal; references the very same object; copied arrays and lists new (never the source's) with the
    // same items.
    private static bool Same(object? a, object? b, object? source)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.GetType() != b.GetType()) return false;
        if (a.GetType().IsValueType || a is string) return Equals(a, b);
        if (a is IList la && b is IList lb && (a is Array || a.GetType().IsGenericType && a.GetType().GetGenericTypeDefinition() == typeof(List<>)))
        {
            // Both copiers must agree on whether they kept the source's list. If neither did, each
            // needs a list of its own: two copies holding one new list between them fail.
            bool shared = ReferenceEquals(a, source);
            if (shared != ReferenceEquals(b, source) || !shared && ReferenceEquals(a, b) || la.Count != lb.Count) return false;
            for (int i = 0; i < la.Count; i++)
            {
                // Items are compared without a source, so an array inside a list must be a
                // separate object in each copy.
                if (!Same(la[i], lb[i], null)) return false;
            }
            return true;
        }
        return ReferenceEquals(a, b);
    }
}
