namespace Hoseline.Platform.Scene;

/// <summary>
/// A scene object sits on one of 32 layers (0 to 31), and masks are bit sets of layer indices. The engine gives
/// meaning to none of them beyond the default one new objects start on: the game names and uses its own.
/// </summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Every layer set: the mask that hits everything.</summary>
    public const int AllMask = ~0;
}

/// <summary>The tag every object has until it is given one; a tag is plain text on a scene object.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
}
