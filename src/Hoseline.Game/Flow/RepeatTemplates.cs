using Hoseline.Game.Setup;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Flow;

/// <summary>
/// "RepeatLevel": the second-cycle layout of a level. A level file places one and names, by the placements'
/// "name", what it hides (`disableOnRepeat`) and what it shows (`newObjects`, placed with "active": false) once
/// the catalogue comes round again. The catalogue sets `originalLevel` to the level's place in it.
/// </summary>
public static class RepeatTemplates
{
    [TemplateSource]
    internal static void Register() => TemplateRegistry.Register("RepeatLevel", () =>
    {
        var root = Templates.Create("RepeatLevel");
        root.Add<RepeatLevel>();
        return root;
    });
}
