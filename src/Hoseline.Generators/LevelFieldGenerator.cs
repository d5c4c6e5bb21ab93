using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using static Hoseline.Generators.SymbolFacts;

namespace Hoseline.Generators;

/// <summary>
/// Writes the table of keys a level file may set on each behaviour class of the assembly being compiled, and registers
/// it when the assembly loads: every public instance field up the class chain that is neither read-only nor
/// <c>[NotCopied]</c>, under its own name or the one its <c>[LevelKey]</c> gives, with a typed setter (no reflection
/// when a level loads), its value's type and its <c>[LevelRange]</c>. A field of a type no level can hold is listed as
/// such, so the loader can say why it is refused.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LevelFieldGenerator : IIncrementalGenerator
{
    private const string BehaviourName = "Hoseline.Platform.Scene.Behaviour";
    private const string NotCopiedName = "Hoseline.Platform.Scene.NotCopiedAttribute";
    private const string KeyName = "Hoseline.Platform.Scene.LevelKeyAttribute";
    private const string RangeName = "Hoseline.Platform.Scene.LevelRangeAttribute";
    private const string Fields = "global::Hoseline.Platform.Scene.LevelFields";
    private const string Kind = "global::Hoseline.Platform.Scene.LevelValueKind";
    private const string ValueType = "global::Hoseline.Platform.Scene.LevelValueType";

    private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat;

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var types = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax { BaseList: not null },
                static (ctx, ct) => Describe(ctx.SemanticModel.GetDeclaredSymbol((ClassDeclarationSyntax)ctx.Node, ct) as INamedTypeSymbol,
                    ctx.SemanticModel.Compilation))
            .Where(static t => t is not null)
            .Collect();
        var assembly = context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? "Assembly");
        context.RegisterSourceOutput(types.Combine(assembly), static (spc, pair) =>
        {
            var text = Emit(pair.Left!, pair.Right);
            if (text != null) spc.AddSource("LevelFields.g.cs", text);
        });
    }

    /// <summary>One class's table as source text; plain strings, so the generator's steps compare by value.</summary>
    private sealed record TypeTable(string TypeRef, string Entry);

    private static TypeTable? Describe(INamedTypeSymbol? type, Compilation compilation)
    {
        if (type is null || type.TypeKind != TypeKind.Class || type.IsAbstract || type.IsGenericType || IsInGenericType(type)) return null;
        var behaviour = compilation.GetTypeByMetadataName(BehaviourName);
        if (behaviour is null || SymbolEqualityComparer.Default.Equals(type, behaviour) || !DerivesFrom(type, behaviour)) return null;
        if (!compilation.IsSymbolAccessibleWithin(type, compilation.Assembly) || IsFileLocal(type)) return null;

        var typeRef = type.ToDisplayString(TypeFormat);
        // Base classes first, each in declaration order; a field hidden by a derived one of the same name is the derived one.
        var chain = new List<INamedTypeSymbol>();
        for (var level = type; level != null && !SymbolEqualityComparer.Default.Equals(level, behaviour); level = level.BaseType) chain.Add(level);
        chain.Reverse();
        var byName = new Dictionary<string, IFieldSymbol>();
        var order = new List<string>();
        foreach (var level in chain)
            foreach (var member in level.GetMembers())
            {
                if (member is not IFieldSymbol f || f.IsStatic || f.IsConst || f.DeclaredAccessibility != Accessibility.Public) continue;
                if (!byName.ContainsKey(f.Name)) order.Add(f.Name);
                byName[f.Name] = f;
            }

        var sb = new StringBuilder();
        sb.Append("            new(typeof(").Append(typeRef).Append("), ").Append(Literal(KeyOf(type, compilation, out _) ?? type.Name)).Append(", new global::Hoseline.Platform.Scene.LevelField[]\n            {\n");
        foreach (var name in order)
        {
            var f = byName[name];
            if (f.IsReadOnly || HasAttribute(f, NotCopiedName, compilation)) continue;
            var key = KeyOf(f, compilation, out var aliases) ?? f.Name;
            var (min, max) = RangeOf(f, compilation);
            var valueType = TypeOf(f.Type, compilation, top: true, out var convert);
            var setter = convert == null
                ? "static (b, v) => throw new global::System.InvalidOperationException()"
                : $"static (b, v) => (({typeRef})b).{Escape(f.Name)} = {convert("v", 0)}";
            sb.Append("                new(").Append(Literal(key)).Append(", new string[] { ")
                .Append(string.Join(", ", aliases.Select(Literal))).Append(" }, ").Append(valueType).Append(", ").Append(setter);
            if (min != null) sb.Append(", ").Append(min).Append(", ").Append(max);
            if (Summary(f) is { } summary) sb.Append(", Description: ").Append(Literal(summary));
            sb.Append("),\n");
        }
        sb.Append("            }),\n");
        return new TypeTable(typeRef, sb.ToString());
    }

    // The descriptor of a value type and how to turn the loader's value (boxed, lists as object arrays) into it.
    private static string TypeOf(ITypeSymbol t, Compilation compilation, bool top, out Func<string, int, string>? convert)
    {
        t = t.WithNullableAnnotation(NullableAnnotation.None);
        var typeRef = t.ToDisplayString(TypeFormat);
        var shown = Literal(ShownName(t));
        string Plain(string kind, out Func<string, int, string> c)
        {
            c = (v, _) => $"({typeRef}){v}";
            return $"new {ValueType}({Kind}.{kind}, {shown})";
        }
        switch (t.SpecialType)
        {
            case SpecialType.System_Int32: return Plain("Int", out convert!);
            case SpecialType.System_Single: return Plain("Float", out convert!);
            case SpecialType.System_Double: return Plain("Double", out convert!);
            case SpecialType.System_Boolean: return Plain("Bool", out convert!);
            case SpecialType.System_String: return Plain("Text", out convert!);
        }
        var full = t.ToDisplayString();
        switch (full)
        {
            case "System.Numerics.Vector2": return Plain("Vector2", out convert!);
            case "System.Numerics.Vector3": return Plain("Vector3", out convert!);
            case "Hoseline.Platform.Rendering.Color": return Plain("Color", out convert!);
            case "Hoseline.Platform.Scene.SceneObject" when top: return Plain("Placement", out convert!);
        }
        if (t.TypeKind == TypeKind.Enum && t is INamedTypeSymbol e && compilation.IsSymbolAccessibleWithin(e, compilation.Assembly) && !IsFileLocal(e))
        {
            // In the order of their values, as the runtime lists an enumeration's names.
            var members = e.GetMembers().OfType<IFieldSymbol>().Where(m => m.IsConst)
                .Select((m, i) => (m, i, value: System.Convert.ToDecimal(m.ConstantValue, CultureInfo.InvariantCulture)))
                .OrderBy(x => x.value).ThenBy(x => x.i).Select(x => x.m).ToList();
            var names = string.Join(", ", members.Select(m => Literal(m.Name)));
            var values = string.Join(", ", members.Select(m => $"(object){typeRef}.{Escape(m.Name)}"));
            convert = (v, _) => $"({typeRef}){v}";
            return $"new {ValueType}({Kind}.Enum, {shown}, null, new string[] {{ {names} }}, new object[] {{ {values} }})";
        }
        ITypeSymbol? item = t is IArrayTypeSymbol { IsSZArray: true } a ? a.ElementType
            : t is INamedTypeSymbol { IsGenericType: true } n && n.OriginalDefinition.ToDisplayString() == "System.Collections.Generic.List<T>" ? n.TypeArguments[0]
            : null;
        if (item != null)
        {
            var helper = t is IArrayTypeSymbol ? "ToArray" : "ToList";
            var itemRef = item.ToDisplayString(TypeFormat);
            if (top && item.ToDisplayString() == "Hoseline.Platform.Scene.SceneObject")
            {
                convert = (v, depth) => $"{Fields}.{helper}<{itemRef}>({v}, static x{depth} => ({itemRef})x{depth})";
                return $"new {ValueType}({Kind}.PlacementList, {shown})";
            }
            var itemType = TypeOf(item, compilation, top: false, out var itemConvert);
            if (itemConvert != null)
            {
                convert = (v, depth) => $"{Fields}.{helper}<{itemRef}>({v}, static x{depth} => {itemConvert($"x{depth}", depth + 1)})";
                return $"new {ValueType}({Kind}.List, {shown}, {itemType})";
            }
            // A list of something no level can hold: refused where its first item is read, as for the type itself.
            convert = null;
            return $"new {ValueType}({Kind}.List, {shown}, {itemType})";
        }
        convert = null;
        return $"new {ValueType}({Kind}.Unsupported, {shown})";
    }

    // The runtime's Type.Name: "List`1", "Vector3[]".
    private static string ShownName(ITypeSymbol t) => t is IArrayTypeSymbol a ? ShownName(a.ElementType) + "[]" : t.MetadataName;

    // The field's /// summary as one line of plain text, for the level schema (the build writes no documentation file,
    // so the comment is read from the source).
    private static string? Summary(IFieldSymbol f)
    {
        foreach (var reference in f.DeclaringSyntaxReferences)
        {
            var declaration = reference.GetSyntax().FirstAncestorOrSelf<FieldDeclarationSyntax>();
            if (declaration == null) continue;
            var lines = declaration.GetLeadingTrivia().ToFullString().Split('\n').Select(l => l.Trim())
                .Where(l => l.StartsWith("///", StringComparison.Ordinal)).Select(l => l.Substring(3).Trim());
            var text = string.Join(" ", lines);
            text = Regex.Replace(text, "<(?:see|seealso) cref=\"(?:[A-Za-z]:)?(?:[^\"]*\\.)?([^\".]+)\"\\s*/>", "$1");
            text = Regex.Replace(text, "<(?:paramref|typeparamref) name=\"([^\"]+)\"\\s*/>", "$1");
            text = Regex.Replace(text, "<[^>]+>", "");
            text = Regex.Replace(System.Net.WebUtility.HtmlDecode(text), "\\s+", " ").Trim();
            if (text.Length > 0) return text;
        }
        return null;
    }

    private static string? KeyOf(ISymbol s, Compilation compilation, out string[] aliases)
    {
        aliases = [];
        var attr = Attribute(s, KeyName, compilation);
        if (attr == null || attr.ConstructorArguments.Length == 0) return null;
        if (attr.ConstructorArguments.Length > 1 && attr.ConstructorArguments[1].Kind == TypedConstantKind.Array)
            aliases = attr.ConstructorArguments[1].Values.Select(v => v.Value as string).Where(v => v != null).Select(v => v!).ToArray();
        return attr.ConstructorArguments[0].Value as string;
    }

    private static (string? min, string? max) RangeOf(IFieldSymbol f, Compilation compilation)
    {
        var attr = Attribute(f, RangeName, compilation);
        if (attr == null || attr.ConstructorArguments.Length != 2) return (null, null);
        string Number(TypedConstant c) => System.Convert.ToDouble(c.Value, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture) + "d";
        return (Number(attr.ConstructorArguments[0]), Number(attr.ConstructorArguments[1]));
    }

    private static AttributeData? Attribute(ISymbol s, string name, Compilation compilation)
    {
        var type = compilation.GetTypeByMetadataName(name);
        return type == null ? null : s.GetAttributes().FirstOrDefault(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, type));
    }

    private static bool HasAttribute(ISymbol s, string name, Compilation compilation) => Attribute(s, name, compilation) != null;

    private static string? Emit(ImmutableArray<TypeTable?> found, string assemblyName)
    {
        // A partial class is found once per declaration with a base list.
        var types = found.Where(t => t != null).Select(t => t!).GroupBy(t => t.TypeRef, StringComparer.Ordinal)
            .Select(g => g.First()).OrderBy(t => t.TypeRef, StringComparer.Ordinal).ToList();
        if (types.Count == 0) return null;
        var sb = new StringBuilder();
        sb.Append("// <auto-generated/>\n#nullable disable\n#pragma warning disable\n\n");
        sb.Append("namespace ").Append(string.Join(".", assemblyName.Split('.').Select(Identifier))).Append(".LevelFieldTables;\n\n");
        sb.Append("/// <summary>The keys a level file may set on this assembly's behaviours, made at build time.</summary>\n");
        sb.Append("internal static class GeneratedLevelFields\n{\n");
        sb.Append("    [global::System.Runtime.CompilerServices.ModuleInitializer]\n");
        sb.Append("    internal static void Register()\n    {\n");
        sb.Append("        ").Append(Fields).Append(".Register(new global::Hoseline.Platform.Scene.LevelBehaviourTable[]\n        {\n");
        foreach (var t in types) sb.Append(t.Entry);
        sb.Append("        });\n    }\n}\n");
        return sb.ToString();
    }

    private static string Literal(string s) => SymbolDisplay.FormatLiteral(s, quote: true);

    private static string Escape(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;
}
