using Hoseline.Platform.Scene;

namespace Hoseline.Game.Levels;

/// <summary>How a level file names the parts and behaviours of a template: the same on the template and on its copies.</summary>
internal static class LevelParts
{
    /// <summary>The part a "children" key names: child names from <paramref name="o"/> joined by '/'; null when none.</summary>
    public static SceneObject? Find(SceneObject o, string path)
    {
        var at = o;
        foreach (var step in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in at.Children)
                if (c.Name == step) { next = c; break; }
            if (next == null) return null;
            at = next;
        }
        return at == o ? null : at;
    }

    /// <summary>The behaviour a "fields" key names: on the object itself first, then the first below it.</summary>
    public static Behaviour? FindBehaviour(SceneObject o, string name)
    {
        foreach (var b in o.Behaviours)
            if (LevelFields.NameOf(b.GetType()) == name) return b;
        foreach (var b in o.GetAllInChildren<Behaviour>(includeInactive: true))
            if (LevelFields.NameOf(b.GetType()) == name) return b;
        return null;
    }
}
