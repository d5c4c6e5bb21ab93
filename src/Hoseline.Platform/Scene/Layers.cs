namespace Hoseline.Platform.Scene;

/// <summary>The 32 named layers a scene object can sit on; masks are bit sets of layer indices.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFx = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int Ui = 5;
    public const int Player = 8;

    /// <summary>Every layer set: the mask that hits everything.</summary>
    public const int AllMask = ~0;

    private static readonly string[] Names = CreateNames();

    private static string[] CreateNames()
    {
        var names = new string[32];
        names[Default] = "Default";
        names[TransparentFx] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[Ui] = "UI";
        names[Player] = "Player";
        names[9] = "Ground";
        names[10] = "Props";
        names[11] = "Fire";
        names[12] = "Projectile";
        names[13] = "Launcher";
        for (int i = 0; i < names.Length; i++) names[i] ??= "";
        return names;
    }

    /// <summary>The name of layer <paramref name="layer"/>, or "" for an unnamed slot.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>The index of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>A mask holding the named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>The tags the game uses; a tag is plain text on a scene object.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string Player = "Player";
}
