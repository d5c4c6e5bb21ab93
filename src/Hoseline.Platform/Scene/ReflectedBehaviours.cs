using System.Diagnostics.CodeAnalysis;

namespace Hoseline.Platform.Scene;

/// <summary>
/// Whether a behaviour class that the build wrote nothing for (a test's private nested behaviour, a generic one) may be
/// looked at by reflection: its hooks, its constructor and its fields. Every class of the engine and the game has its
/// copier, factory and hooks written at compile time, so the game never needs this. The trimmed native build turns
/// the switch off (Hoseline.Desktop.csproj), which lets the trimmer drop the reflection it guards; there such a class
/// is an error that names it.
/// </summary>
internal static class ReflectedBehaviours
{
    public const string Switch = "Hoseline.Scene.ReflectedBehaviours";

    public const string Why = "Looks at a behaviour class by reflection; the trimmed build keeps none of it.";

    // The trimmer takes the switch's value from the build and drops the branches it rules out, so the code it guards
    // is safe wherever the switch is on; the analyzer cannot see that from the body (IL4000).
    [FeatureSwitchDefinition(Switch)]
    [FeatureGuard(typeof(RequiresUnreferencedCodeAttribute))]
    [UnconditionalSuppressMessage("Trimming", "IL4000", Justification = "A feature switch: the trimmed build sets it off.")]
    public static bool Allowed => !AppContext.TryGetSwitch(Switch, out var on) || on;

    public static InvalidOperationException Missing(Type t) => new(
        $"{t.FullName} has no copier, factory or hooks made at build time (a private nested or generic behaviour class), " +
        "and this build looks at no class by reflection");
}
