using Hoseline.Game.Flow;
using Hoseline.Platform.Scene;
using Xunit;

namespace Hoseline.Game.Tests.Fires;

/// <summary>
/// The two layouts of a level file's contents: what it shows the first time round, and what its `RepeatLevel`
/// makes of it when the catalogue comes round again (hidden placements gone, placements it shows added).
/// </summary>
public static class LevelLayouts
{
    public static TheoryData<string, bool> Of(TheoryData<string> levels)
    {
        var d = new TheoryData<string, bool>();
        foreach (var row in levels)
        {
            d.Add(row, false);
            d.Add(row, true);
        }
        return d;
    }

    /// <summary>The placements (children of the contents) that the layout shows.</summary>
    public static HashSet<SceneObject> Shown(SceneObject contents, bool again)
    {
        var repeat = contents.GetAllInChildren<RepeatLevel>(includeInactive: true).SingleOrDefault();
        var shown = new HashSet<SceneObject>();
        foreach (var c in contents.Children)
        {
            if (repeat != null && c == repeat.SceneObject) continue;
            bool on = c.ActiveSelf;
            if (again && repeat != null)
            {
                if (repeat.disableOnRepeat.Contains(c)) on = false;
                if (repeat.newObjects.Contains(c)) on = true;
            }
            if (on) shown.Add(c);
        }
        return shown;
    }

    /// <summary>The behaviours of type <typeparamref name="T"/> on the placements the layout shows.</summary>
    public static List<T> In<T>(SceneObject contents, HashSet<SceneObject> shown) where T : Behaviour =>
        contents.GetAllInChildren<T>(includeInactive: true).Where(b => shown.Contains(Placement(b.SceneObject, contents))).ToList();

    private static SceneObject Placement(SceneObject o, SceneObject contents)
    {
        while (o.Parent != null && o.Parent != contents) o = o.Parent;
        return o;
    }
}
