namespace LoftPuzzle.Platform;

/// <summary>
/// Why the game's reflection over its own types is safe in a published build. The package trims only the
/// assemblies that declare themselves trimmable (.NET's own, MonoGame and StbImageSharp); the game's two
/// assemblies do not, so every type, method, field and constructor in them is kept as written. The trim
/// analyzer is on in every build of the game, so any other reflection is an error until it is shown safe;
/// these are the reasons given where it is.
/// </summary>
public static class KeptWhole
{
    /// <summary>Component types, and the classes between them and Component.</summary>
    public const string Components =
        "A component type is a class of the game's own assemblies (it derives from Component), and these are kept whole in a trimmed build; " +
        "walks up the base classes stop at Component or object, whose members the walk never needs.";

    /// <summary>The assemblies scene files find components in.</summary>
    public const string SceneAssemblies =
        "Only the game's own assemblies are registered for scene files (LoftPuzzle.Platform and LoftPuzzle), and these are kept whole in a trimmed build.";

    /// <summary>Plain classes and structs a scene file writes as an object of fields.</summary>
    public const string PlainTypes =
        "A plain class or struct a scene file sets field by field is one of the game's own types, kept whole in a trimmed build, " +
        "or a Dictionary<,>, whose parameterless constructor the DynamicDependency on this method keeps " +
        "(PlainTypesTests in LoftPuzzle.Tests walks every component's settings and fails on any other).";

    /// <summary>The lists scene files and copies make.</summary>
    public const string Lists =
        "The only collection class made by reflection is List<T>, whose parameterless constructor the DynamicDependency on this method keeps.";
}
