using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Hoseline.Generators;

/// <summary>What the generators ask of a class before they write code that names it.</summary>
internal static class SymbolFacts
{
    /// <summary>A name made of letters, digits and underscores, for generated members.</summary>
    public static string Identifier(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text.Replace("global::", "")) sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        return sb.ToString();
    }

    public static bool DerivesFrom(INamedTypeSymbol type, INamedTypeSymbol baseType)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(t, baseType)) return true;
        }
        return false;
    }

    // A class declared `file` (or one inside it) cannot be named from a generated file.
    public static bool IsFileLocal(ITypeSymbol type)
    {
        switch (type)
        {
            case IArrayTypeSymbol a:
                return IsFileLocal(a.ElementType);
            case INamedTypeSymbol n:
                for (var c = n; c != null; c = c.ContainingType)
                {
                    if (c.IsFileLocal) return true;
                }
                return n.TypeArguments.Any(IsFileLocal);
            default:
                return false;
        }
    }

    public static bool IsInGenericType(INamedTypeSymbol type)
    {
        for (var c = type.ContainingType; c != null; c = c.ContainingType)
        {
            if (c.IsGenericType) return true;
        }
        return false;
    }
}
