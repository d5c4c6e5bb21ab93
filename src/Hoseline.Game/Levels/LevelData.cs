using System.Numerics;
using Hoseline.Game.Flow;
using Hoseline.Platform.Rendering;
using Hoseline.Platform.Scene;

namespace Hoseline.Game.Levels;

/// <summary>
/// A level file as read and checked, before anything is built: plain values, in the file's own terms. Every value here
/// already passed the checks a level file gets, so building it (<see cref="LevelBuilder"/>) cannot fail on the file.
/// Absent settings are null and keep the game's defaults.
/// </summary>
/// <param name="Name">The level's name (its file name without the extension).</param>
/// <param name="SkyTop">"sky.top".</param>
/// <param name="SkyHorizon">"sky.horizon".</param>
/// <param name="Fog">"fog".</param>
/// <param name="Controller">"controller": how the firefighter is steered.</param>
/// <param name="Track">"track": the street's placement.</param>
/// <param name="Contents">"contents", in the file's order.</param>
public sealed record LevelData(string Name, Color? SkyTop, Color? SkyHorizon, LevelFog Fog, LevelController? Controller,
    LevelPlacement Track, IReadOnlyList<LevelPlacement> Contents);

/// <summary>"fog": each setting null when the file leaves it out.</summary>
public sealed record LevelFog(bool? Enabled, Color? Color, int? Start, int? End);

/// <summary>One entry of "contents" (or the "track"): a template's name, an optional "name" and how it is arranged.</summary>
public sealed record LevelPlacement(string Template, string? Name, LevelArrangement Arrangement);

/// <summary>
/// What a placement, or a named part of one (a key of "children"), sets on its object: each null when not given.
/// </summary>
/// <param name="Where">Its place in the file, for messages.</param>
/// <param name="Position">"position".</param>
/// <param name="Rotation">"rotation", Euler degrees.</param>
/// <param name="Scale">"scale" (one number is the same on all three axes).</param>
/// <param name="Active">"active".</param>
/// <param name="Fields">"fields", in the file's order.</param>
/// <param name="Children">"children": a path of part names ("Bucket/Water") and what it sets.</param>
public sealed record LevelArrangement(string Where, Vector3? Position, Vector3? Rotation, Vector3? Scale, bool? Active,
    IReadOnlyList<LevelFieldValue> Fields, IReadOnlyList<(string Path, LevelArrangement Part)> Children);

/// <summary>
/// One key of "fields": the behaviour (by its level name), the field it sets and the value read for the field's type:
/// a number, text, vector, colour or enumeration value as the field holds it, a list's items as an object array, and
/// for fields that hold placements a <see cref="LevelNames"/>.
/// </summary>
public sealed record LevelFieldValue(string Behaviour, LevelField Field, object Value, string Where);

/// <summary>The placements a field names, as indexes into the level's "contents".</summary>
/// <param name="Placements">The named placements, in the file's order.</param>
/// <param name="IsList">Whether the field holds a list (or an array) rather than one placement.</param>
public sealed record LevelNames(int[] Placements, bool IsList);
