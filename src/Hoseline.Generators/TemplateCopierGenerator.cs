using System.Collections.Immutable;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using static Hoseline.Generators.SymbolFacts;

namespace Hoseline.Generators;

/// <summary>
/// Writes, for every behaviour class of the assembly being compiled, what the engine would otherwise find out by
/// reflection: the method that copies its fields from a template into a spawned copy, a factory for the empty copy, and
/// which of the scene's hooks the class overrides; and registers them all when the assembly loads. The copy is the one the engine's run-time
/// copier makes: the class chain up to <c>Behaviour</c>, each level's own instance fields (public and not) in the order
/// they are declared, without delegates and <c>[NotCopied]</c> fields; plain values and strings assigned, other
/// references through <c>TemplateCopiers.CopyValue</c>, read-only fields through <c>TemplateCopiers.CopyInitOnly</c>;
/// a field whose own type is a <c>List&lt;T&gt;</c> or an array goes through a typed helper that does what those do.
/// Fields the generated class may not name (private, protected, read-only, property backing fields) are reached through
/// <c>[UnsafeAccessor]</c>. Levels of the chain that live in another assembly are copied by that assembly's copier.
/// The hooks are those the scene calls only on the behaviours that override them; a class's mask counts the overrides
/// of every level up to <c>Behaviour</c>, in whichever assembly it lives. The factory calls the parameterless
/// constructor (through <c>[UnsafeAccessor]</c> when it is not public); an abstract class, or one without such a
/// constructor, has none.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class TemplateCopierGenerator : IIncrementalGenerator
{
    private const string BehaviourName = "Hoseline.Platform.Scene.Behaviour";
    private const string NotCopiedName = "Hoseline.Platform.Scene.NotCopiedAttribute";
    private const string Support = "global::Hoseline.Platform.Scene.TemplateCopiers";
    private const string BehaviourRef = "global::Hoseline.Platform.Scene.Behaviour";
    private const string MapRef = "global::System.Collections.Generic.Dictionary<object, object>";
    private const string HooksRef = "global::Hoseline.Platform.Scene.BehaviourHooks";

    // The hooks the scene calls only where they are overridden: the method's name on Behaviour, and its flag.
    private static readonly (string Method, string Flag)[] Hooks =
    {
        ("Update", "Update"), ("FixedUpdate", "FixedUpdate"), ("LateUpdate", "LateUpdate"),
        ("OnTriggerEnter", "TriggerEnter"), ("OnTriggerStay", "TriggerStay"), ("OnTriggerExit", "TriggerExit"),
        ("OnCollisionEnter", "CollisionEnter"), ("OnControllerColliderHit", "ControllerHit"),
        ("Awake", "Awake"), ("OnEnable", "Enable"), ("OnDisable", "Disable"), ("Start", "Start"), ("OnDestroy", "Destroy"),
    };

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
            if (text != null) spc.AddSource("TemplateCopiers.g.cs", text);
        });
    }

    /// <summary>What one behaviour class needs written; plain strings, so the generator's steps compare by value.</summary>
    private sealed record TypeCopier(string Key, string TypeRef, string Body, string Accessors, string Fields, string? Inherited,
        string Hooks, string Factory);

    private static TypeCopier? Describe(INamedTypeSymbol? type, Compilation compilation)
    {
        if (type is null || type.TypeKind != TypeKind.Class || type.IsGenericType || IsInGenericType(type)) return null;
        var behaviour = compilation.GetTypeByMetadataName(BehaviourName);
        var notCopied = compilation.GetTypeByMetadataName(NotCopiedName);
        if (behaviour is null || SymbolEqualityComparer.Default.Equals(type, behaviour) || !DerivesFrom(type, behaviour)) return null;
        // A class the generated code may not name (a private nested class) keeps the run-time copier.
        if (!compilation.IsSymbolAccessibleWithin(type, compilation.Assembly) || IsFileLocal(type)) return null;

        var body = new StringBuilder();
        var accessors = new StringBuilder();
        var fields = new StringBuilder();
        string? inherited = null;
        var typeRef = type.ToDisplayString(TypeFormat);
        for (var level = type; level != null && !SymbolEqualityComparer.Default.Equals(level, behaviour); level = level.BaseType)
        {
            if (!SymbolEqualityComparer.Default.Equals(level.ContainingAssembly, compilation.Assembly))
            {
                // The rest of the chain is another assembly's: its own copier knows its private fields.
                inherited = level.ToDisplayString(TypeFormat);
                break;
            }
            foreach (var member in level.GetMembers())
            {
                if (member is not IFieldSymbol f || f.IsStatic || f.IsConst) continue;
                if (IsDelegate(f.Type, compilation)) continue;
                if (notCopied != null && f.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, notCopied))) continue;
                if (!compilation.IsSymbolAccessibleWithin(f.Type, compilation.Assembly) || IsFileLocal(f.Type)) return null;
                if (fields.Length > 0) fields.Append(' ');
                fields.Append(level.MetadataName).Append('.').Append(f.Name);
                WriteField(f, level, compilation, body, accessors);
            }
        }
        var factory = Factory(type, typeRef, accessors);
        return new TypeCopier(typeRef, typeRef, body.ToString(), accessors.ToString(), fields.ToString(), inherited,
            HookMask(type, behaviour), factory);
    }

    // The flags of the hooks that some level of the chain overrides (an override of an override counts too).
    private static string HookMask(INamedTypeSymbol type, INamedTypeSymbol behaviour)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (var level = type; level != null && !SymbolEqualityComparer.Default.Equals(level, behaviour); level = level.BaseType)
        {
            foreach (var member in level.GetMembers())
            {
                if (member is not IMethodSymbol { IsOverride: true } m) continue;
                var root = m;
                while (root.OverriddenMethod != null) root = root.OverriddenMethod;
                if (SymbolEqualityComparer.Default.Equals(root.ContainingType, behaviour)) found.Add(root.Name);
            }
        }
        var flags = Hooks.Where(h => found.Contains(h.Method)).Select(h => HooksRef + "." + h.Flag).ToList();
        return flags.Count == 0 ? HooksRef + ".None" : string.Join(" | ", flags);
    }

    // `new T()` where the generated class may call it, an accessor to the constructor where it may not, or "null".
    private static string Factory(INamedTypeSymbol type, string typeRef, StringBuilder accessors)
    {
        if (type.IsAbstract) return "null";
        var ctor = type.InstanceConstructors.FirstOrDefault(c => c.Parameters.Length == 0);
        if (ctor == null) return "null";
        if (ctor.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal)
            return $"static () => new {typeRef}()";
        var name = "New_" + Identifier(typeRef);
        accessors.Append("    [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Constructor)]\n")
            .Append("    private static extern ").Append(typeRef).Append(' ').Append(name).Append("();\n");
        return name;
    }

    private static void WriteField(IFieldSymbol f, INamedTypeSymbol level, Compilation compilation, StringBuilder body,
        StringBuilder accessors)
    {
        var fieldType = f.Type.ToDisplayString(TypeFormat);
        var plain = f.Type.IsValueType || f.Type.SpecialType == SpecialType.System_String;
        var direct = !f.IsReadOnly && !f.IsImplicitlyDeclared && f.CanBeReferencedByName &&
                     compilation.IsSymbolAccessibleWithin(f, compilation.Assembly);
        string Read(string o) => direct ? $"{o}.{f.Name}" : $"{AccessorName(level, f)}({o})";
        if (!direct)
        {
            accessors.Append("    [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = \"")
                .Append(f.Name).Append("\")]\n")
                .Append("    private static extern ref ").Append(fieldType).Append(' ').Append(AccessorName(level, f))
                .Append('(').Append(level.ToDisplayString(TypeFormat)).Append(" o);\n");
        }
        var list = IsList(f.Type, compilation);
        var array = f.Type is IArrayTypeSymbol { IsSZArray: true };
        string? line;
        if (plain && !(f.IsReadOnly && ImplementsIList(f.Type, compilation))) line = $"{Read("d")} = {Read("s")};";
        // Lists and arrays the field's own type names are copied by typed helpers; the rule is CopyValue's.
        else if (array) line = $"{Read("d")} = {Support}.CopyArray({Read("s")}, map);";
        else if (list && f.IsReadOnly) line = $"{Support}.RefillList(ref {Read("d")}, {Read("s")}, map);";
        else if (list) line = $"{Read("d")} = {Support}.CopyList({Read("s")}, map);";
        // A read-only reference (or a value that is a list) follows the engine's rule for read-only fields.
        else if (f.IsReadOnly) line = $"{Support}.CopyInitOnly(ref {Read("d")}, {Read("s")}, map);";
        else line = $"{Read("d")} = ({fieldType}){Support}.CopyValue({Read("s")}, map);";
        body.Append("        ").Append(line).Append('\n');
    }

    private static bool IsList(ITypeSymbol type, Compilation compilation) =>
        type is INamedTypeSymbol { IsGenericType: true } named &&
        SymbolEqualityComparer.Default.Equals(named.OriginalDefinition, compilation.GetTypeByMetadataName("System.Collections.Generic.List`1"));

    private static string? Emit(ImmutableArray<TypeCopier?> found, string assemblyName)
    {
        // A partial class is found once per declaration with a base list.
        var types = found.Where(t => t != null).Select(t => t!).GroupBy(t => t.Key, StringComparer.Ordinal)
            .Select(g => g.First()).OrderBy(t => t.Key, StringComparer.Ordinal).ToList();
        if (types.Count == 0) return null;

        var sb = new StringBuilder();
        sb.Append("// <auto-generated/>\n#nullable disable\n#pragma warning disable\n\n");
        sb.Append("namespace ").Append(string.Join(".", assemblyName.Split('.').Select(Identifier))).Append(".TemplateCopying;\n\n");
        sb.Append("/// <summary>The template copiers of this assembly's behaviours, made at build time.</summary>\n");
        sb.Append("internal static class GeneratedTemplateCopiers\n{\n");
        sb.Append("    [global::System.Runtime.CompilerServices.ModuleInitializer]\n");
        sb.Append("    internal static void Register()\n    {\n");
        sb.Append("        ").Append(Support).Append(".Register(new ").Append(Support).Append(".Generated[]\n        {\n");
        foreach (var t in types)
        {
            sb.Append("            new(typeof(").Append(t.TypeRef).Append("), ").Append(CopyName(t)).Append(", \"")
                .Append(t.Fields).Append("\", ").Append(t.Inherited == null ? "null" : $"typeof({t.Inherited})").Append(",\n")
                .Append("                ").Append(t.Hooks).Append(", ").Append(t.Factory).Append("),\n");
        }
        sb.Append("        });\n    }\n");

        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in types)
        {
            sb.Append('\n');
            if (t.Inherited != null)
            {
                sb.Append("    private static global::System.Action<").Append(BehaviourRef).Append(", ").Append(BehaviourRef).Append(", ")
                    .Append(MapRef).Append("> ").Append(CopyName(t)).Append("_inherited;\n\n");
            }
            sb.Append("    private static void ").Append(CopyName(t)).Append('(').Append(BehaviourRef).Append(" src, ")
                .Append(BehaviourRef).Append(" dst, ").Append(MapRef).Append(" map)\n    {\n");
            sb.Append("        var s = (").Append(t.TypeRef).Append(")src;\n");
            sb.Append("        var d = (").Append(t.TypeRef).Append(")dst;\n");
            sb.Append(t.Body);
            if (t.Inherited != null)
            {
                sb.Append("        (").Append(CopyName(t)).Append("_inherited ??= ").Append(Support).Append(".CopierOf(typeof(")
                    .Append(t.Inherited).Append(")))(src, dst, map);\n");
            }
            sb.Append("    }\n");
            // Accessors are shared by every class that inherits the field.
            foreach (var block in SplitAccessors(t.Accessors))
            {
                if (written.Add(block)) sb.Append(block);
            }
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    private static IEnumerable<string> SplitAccessors(string accessors)
    {
        var lines = accessors.Split('\n');
        for (int i = 0; i + 1 < lines.Length; i += 2) yield return lines[i] + "\n" + lines[i + 1] + "\n";
    }

    private static string CopyName(TypeCopier t) => "Copy_" + Identifier(t.Key);

    private static string AccessorName(INamedTypeSymbol level, IFieldSymbol f) =>
        "Field_" + Identifier(level.ToDisplayString(TypeFormat)) + "_" + Identifier(f.Name);

    private static bool IsDelegate(ITypeSymbol type, Compilation compilation) =>
        type.TypeKind == TypeKind.Delegate ||
        SymbolEqualityComparer.Default.Equals(type, compilation.GetSpecialType(SpecialType.System_Delegate)) ||
        SymbolEqualityComparer.Default.Equals(type, compilation.GetSpecialType(SpecialType.System_MulticastDelegate));

    private static bool ImplementsIList(ITypeSymbol type, Compilation compilation)
    {
        var list = compilation.GetTypeByMetadataName("System.Collections.IList");
        return list != null && type.AllInterfaces.Any(i => SymbolEqualityComparer.Default.Equals(i, list));
    }
}
