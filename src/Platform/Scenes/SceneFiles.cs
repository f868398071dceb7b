using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace LoftPuzzle.Platform.Scenes;

/// <summary>
/// The scene-file loader's registry: which assemblies hold the component types that scene files name,
/// and the name of the level root (at most one object of that name in a scene). The platform's own
/// assembly is always registered; the game registers its own at start-up, before the first load.
/// </summary>
public static class SceneFiles
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Assemblies = new() { typeof(SceneFiles).Assembly };
    private static Dictionary<string, List<Type>>? typesByName;
    private static string? levelRootName;

    /// <summary>Bumped whenever the registry changes, so parsed files made under the old one are parsed again.</summary>
    internal static int Generation { get; private set; }

    /// <summary>
    /// The object name that marks a scene's level root (the object that receives the level's messages). A scene
    /// file that holds two objects of this name fails to load. Null: no such check.
    /// </summary>
    public static string? LevelRootName
    {
        get => levelRootName;
        set
        {
            lock (Gate)
            {
                if (levelRootName == value)
                    return;
                levelRootName = value;
                Generation++;
            }
        }
    }

    /// <summary>Lets scene files name the component classes of <paramref name="assembly"/> (public or not).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (Assemblies.Contains(assembly))
                return;
            Assemblies.Add(assembly);
            typesByName = null;
            Generation++;
        }
    }

    /// <summary>
    /// Adds the scene files (assets/scenes/*.json) and template files (assets/templates/*.json) under the
    /// engine's asset folder to its scene manager and resources.
    /// </summary>
    public static SceneFileLibrary Install(Engine engine)
    {
        var library = new SceneFileLibrary(engine.Resources.Root);
        engine.Scenes.AddSource(library);
        engine.Resources.AddTemplateSource(library.Templates);
        return library;
    }

    /// <summary>The component types of that simple name in the registered assemblies (more than one is an ambiguity).</summary>
    internal static IReadOnlyList<Type> ComponentTypes(string simpleName)
    {
        lock (Gate)
        {
            typesByName ??= IndexTypes();
            return typesByName.TryGetValue(simpleName, out var list) ? list : Array.Empty<Type>();
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptWhole.SceneAssemblies)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.SceneAssemblies)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = KeptWhole.SceneAssemblies)]
    private static Dictionary<string, List<Type>> IndexTypes()
    {
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in Assemblies)
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }

            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t))
                    continue;
                if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
                    continue;
                if (!index.TryGetValue(t.Name, out var list))
                    index[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t))
                    list.Add(t);
            }
        }

        return index;
    }
}
