using System.Collections.Immutable;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Hoseline.Generators;

/// <summary>
/// Writes the game's two lists that would otherwise be found by scanning its assembly at start: the main scene's setup
/// steps (methods marked <c>[MainSceneSetup(order)]</c>, in the order they run: by order, then by class and method name)
/// and the template sources (methods marked <c>[TemplateSource]</c>). A marked method the list cannot call (not static,
/// private, or taking the wrong arguments) is a compile error that names it.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class SetupListGenerator : IIncrementalGenerator
{
    private const string SetupAttribute = "Hoseline.Game.Setup.MainSceneSetupAttribute";
    private const string SourceAttribute = "Hoseline.Game.Setup.TemplateSourceAttribute";
    private const string MainSceneName = "Hoseline.Game.Setup.MainScene";

    private static readonly DiagnosticDescriptor Uncallable = new(
        "HOSELINE001", "Marked method cannot be listed",
        "{0} is marked [{1}] but {2}", "Hoseline.Setup", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var steps = context.SyntaxProvider.ForAttributeWithMetadataName(SetupAttribute,
                static (node, _) => true, static (ctx, _) => Describe(ctx, setup: true))
            .Collect();
        var sources = context.SyntaxProvider.ForAttributeWithMetadataName(SourceAttribute,
                static (node, _) => true, static (ctx, _) => Describe(ctx, setup: false))
            .Collect();
        context.RegisterSourceOutput(steps.Combine(sources), static (spc, pair) =>
        {
            var all = pair.Left.AddRange(pair.Right);
            foreach (var m in all.Where(m => m.Problem != null))
                spc.ReportDiagnostic(Diagnostic.Create(Uncallable, m.Location, m.Name, m.Setup ? "MainSceneSetup" : "TemplateSource", m.Problem));
            // The lists are written without the faulty entries, so the build's only errors are the ones above.
            if (pair.Left.Length > 0) spc.AddSource("MainScene.SetupSteps.g.cs", EmitSteps(pair.Left.Where(m => m.Problem == null)));
            if (pair.Right.Length > 0) spc.AddSource("TemplateRegistry.Sources.g.cs", EmitSources(pair.Right.Where(m => m.Problem == null)));
        });
    }

    /// <summary>One marked method: its run-time name (<c>Namespace.Class.Method</c>, nested classes joined by '+'),
    /// how to call it, its order and the enumeration member that names the order, or why it cannot be listed.</summary>
    private sealed record Marked(bool Setup, string Name, string Call, int Order, string OrderRef, string? Problem, Location? Location);

    private static Marked Describe(GeneratorAttributeSyntaxContext ctx, bool setup)
    {
        var m = (IMethodSymbol)ctx.TargetSymbol;
        var name = MetadataFullName(m.ContainingType) + "." + m.Name;
        var call = m.ContainingType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) + "." + m.Name;
        var location = ctx.TargetNode.GetLocation();
        int order = 0;
        string orderRef = "0";
        var attribute = ctx.Attributes[0];
        if (setup && attribute.ConstructorArguments.Length == 1 && attribute.ConstructorArguments[0] is { Value: int value } arg)
        {
            order = value;
            orderRef = OrderName(arg.Type, value);
        }

        string? problem = null;
        if (!m.IsStatic) problem = "is not static";
        else if (m.DeclaredAccessibility is not (Accessibility.Internal or Accessibility.Public or Accessibility.ProtectedOrInternal)
                 || !ctx.SemanticModel.Compilation.IsSymbolAccessibleWithin(m, ctx.SemanticModel.Compilation.Assembly))
            problem = "is not reachable from the generated list (make it internal)";
        else if (!m.ReturnsVoid || m.IsGenericMethod) problem = "must return nothing and take no type arguments";
        else if (setup && (m.Parameters.Length != 1 || m.Parameters[0].Type.ToDisplayString() != MainSceneName))
            problem = "must take one MainScene";
        else if (!setup && m.Parameters.Length != 0) problem = "must take no arguments";
        return new Marked(setup, name, call, order, orderRef, problem, location);
    }

    // The member of the order's enumeration with this value, so the generated list reads as the source does.
    private static string OrderName(ITypeSymbol? enumType, int value)
    {
        if (enumType is not INamedTypeSymbol { TypeKind: TypeKind.Enum } e) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var typeRef = e.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        var member = e.GetMembers().OfType<IFieldSymbol>().FirstOrDefault(f => f.HasConstantValue && Equals(f.ConstantValue, value));
        return member != null ? typeRef + "." + member.Name : $"({typeRef}){value}";
    }

    private static string MetadataFullName(INamedTypeSymbol type)
    {
        var name = type.MetadataName;
        for (var c = type.ContainingType; c != null; c = c.ContainingType) name = c.MetadataName + "+" + name;
        var ns = type.ContainingNamespace;
        return ns == null || ns.IsGlobalNamespace ? name : ns.ToDisplayString() + "." + name;
    }

    private static string EmitSteps(IEnumerable<Marked> steps)
    {
        var sb = new StringBuilder();
        sb.Append("// <auto-generated/>\n#nullable enable\n\nnamespace Hoseline.Game.Setup;\n\n");
        sb.Append("public sealed partial class MainScene\n{\n");
        sb.Append("    /// <summary>Every method marked [MainSceneSetup], in the order they run: by order, then by class and method name.</summary>\n");
        sb.Append("    internal static readonly global::Hoseline.Game.Setup.MainSceneSetupStep[] SetupSteps =\n    {\n");
        foreach (var s in steps.OrderBy(s => s.Order).ThenBy(s => s.Name, StringComparer.Ordinal))
        {
            sb.Append("        new(").Append(s.OrderRef).Append(", \"").Append(s.Name).Append("\", ").Append(s.Call).Append("),\n");
        }
        sb.Append("    };\n}\n");
        return sb.ToString();
    }

    private static string EmitSources(IEnumerable<Marked> sources)
    {
        var sb = new StringBuilder();
        sb.Append("// <auto-generated/>\n#nullable enable\n\nnamespace Hoseline.Game.Setup;\n\n");
        sb.Append("public static partial class TemplateRegistry\n{\n");
        sb.Append("    /// <summary>Every method marked [TemplateSource], by class and method name.</summary>\n");
        sb.Append("    internal static readonly (string Name, global::System.Action Register)[] Sources =\n    {\n");
        foreach (var s in sources.OrderBy(s => s.Name, StringComparer.Ordinal))
            sb.Append("        (\"").Append(s.Name).Append("\", ").Append(s.Call).Append("),\n");
        sb.Append("    };\n}\n");
        return sb.ToString();
    }
}
