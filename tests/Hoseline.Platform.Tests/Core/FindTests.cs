/*
 * Compares the scene's typed searches with a plain walk over its objects, while a script of small
 * steps changes the scene. After each step Check asks both sides the same questions and demands
 * the same behaviours in the same order. Objects and behaviours are numbered in the order the
 * script makes them, and later steps refer to them by these numbers. A separate test uses a weak
 * reference to show that the searches do not hold on to what was destroyed.
 */
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

public class FindTests : EngineTest
{
    /// <summary>
    /// Implemented by Derived and Other but not by Base, so a search for it cuts across the class
    /// tree, while a search for Base also has to return Derived.
    /// </summary>
    private interface IMarked { }
    private class Base : Behaviour { }
    private sealed class Derived : Base, IMarked { }
    private sealed class Other : Behaviour, IMarked { }

    // A script of scene changes (steps apart by spaces), with FindFirst and FindAll of a class, a subclass and an
    // interface asked after each step, each with and without inactive objects: every answer must be the one a walk over
    // every object and its behaviours gives, in the same order. Searches asked early meet the later changes.
    [Theory]
    [InlineData("new new add0:Base add1:Derived add0:Other new add2:Base add1:Base")]
    [InlineData("new new new add2:Base add1:Base add0:Derived add0:Base off1 destroy0 frame add1:Other on1")]
    [InlineData("new new add0:Base add0:Base add1:Derived disable0 remove1 frame child0 add2:Derived deactivate0 frame add2:Base activate0")]
    [InlineData("new add0:Derived template add1:Base spawn1 spawn1 add0:Other destroy2 frame spawn1 remove0 frame")]
    public void Finds_what_a_walk_over_every_object_finds_in_the_same_order(string script)
    {
        var objects = new List<SceneObject>();
        var added = new List<Behaviour>();
        SceneObject? template = null;
        // Asks every search once on the empty scene, so even the first object arrives after a
        // search for its type.
        Check();
        foreach (var step in script.Split(' '))
        {
            // "add1:Derived" splits into the verb "add" and the rest "1:Derived", which gives n =
            // 1 and, after the colon, the class name.
            string verb = new string(step.TakeWhile(char.IsLetter).ToArray());
            string rest = step[verb.Length..];
            // Steps without a number, such as "new" or "frame", get -1, which would throw if it
            // were used as an index.
            int n = rest.Length > 0 && char.IsDigit(rest[0]) ? int.Parse(rest.Split(':')[0]) : -1;
            switch (verb)
            {
                case "new": objects.Add(new SceneObject("o" + objects.Count)); break;
                case "child": objects.Add(new SceneObject("c" + objects.Count, objects[n])); break;
                case "add":
                    var o = objects[n];
                    // Behaviours have a numbering of their own: "disable0" and "remove1" index
                    // this list and not the objects. Those on a template's own parts or on spawned
                    // copies are not entered.
                    added.Add(rest.Split(':')[1] switch
                    {
                        "Base" => o.Add<Base>(),
                        "Derived" => o.Add<Derived>(),
                        _ => o.Add<Other>(),
                    });
                    break;
                case "template":
                    template = Templates.Create("t");
                    template.Add<Derived>();
                    new SceneObject("tc", template).Add<Other>();
                    // A template takes up an object number too. In the last script it is object 1,
                    // so "add1:Base" extends it and "destroy2" hits the first copy.
                    objects.Add(template);
                    break;
                // The digit is not used here: the copy is made from the latest template, which
                // must exist by then.
                case "spawn": objects.Add(Templates.Spawn(template!)); break;
                case "off": objects[n].SetActive(false); break;
                case "on": objects[n].SetActive(true); break;
                case "deactivate": objects[n].SetActive(false); break;
                case "activate": objects[n].SetActive(true); break;
                case "disable": added[n].Enabled = false; break;
                // Removal and destruction are completed by a later "frame" step, so the searches
                // are compared both in between and afterwards.
                case "remove": Behaviour.Remove(added[n]); break;
                case "destroy": Behaviour.Destroy(objects[n]); break;
                case "frame": Host.Frame(); break;
                default: throw new ArgumentException(step);
            }
            Check();
        }
    }

    [Fact]
    public void A_destroyed_object_is_not_kept_alive_by_the_searches()
    {
        Assert.Empty(Host.Scene.FindAll<Derived>());
        var gone = MakeAndDestroy();
        // Destruction is carried out at the end of a frame; without one the scene would still hold
        // the object.
        Host.Frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection reclaims what the first only handed to finalizers.
        GC.Collect();
        Assert.False(gone.IsAlive);
        Assert.Empty(Host.Scene.FindAll<Derived>());
    }

    /// <summary>
    /// Inlined, the locals could live on in the caller's stack frame and keep the behaviour
    /// reachable during the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference MakeAndDestroy()
    {
        var o = new SceneObject("doomed");
        var d = o.Add<Derived>();
        Assert.Same(d, Host.Scene.FindFirst<Derived>());
        Behaviour.Destroy(o);
        return new WeakReference(d);
    }

    /// <summary>
    /// Equal on the lists compares order as well as content. Same demands the identical instance,
    /// and passes with null on both sides when nothing matches.
    /// </summary>
    private void Check()
    {
        var scene = Host.Scene;
        foreach (bool inactive in new[] { false, true })
        {
            Assert.Equal(Walk<Base>(scene, inactive), scene.FindAll<Base>(inactive));
            Assert.Equal(Walk<Derived>(scene, inactive), scene.FindAll<Derived>(inactive));
            Assert.Equal(Walk<IMarked>(scene, inactive), scene.FindAll<IMarked>(inactive));
            Assert.Same(Walk<Base>(scene, inactive).FirstOrDefault(), scene.FindFirst<Base>(inactive));
            Assert.Same(Walk<IMarked>(scene, inactive).FirstOrDefault(), scene.FindFirst<IMarked>(inactive));
        }
    }

    /// <summary>
    /// The reference answer, worked out anew on each call. Without inactive ones, the object must
    /// be active through all its parents and the behaviour itself enabled; destroyed objects and
    /// removed behaviours are left out either way.
    /// </summary>
    private static List<T> Walk<T>(Scene.Scene scene, bool inactive) where T : class
    {
        var found = new List<T>();
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed || (!inactive && !o.ActiveInHierarchy)) continue;
            foreach (var b in o.GetAll<Behaviour>())
                if (b is T t && !b.IsRemoved && (inactive || b.Enabled)) found.Add(t);
        }
        return found;
    }
}
