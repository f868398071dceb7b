namespace LoftPuzzle.Platform.Scenes;

/// <summary>Something that can build a named template into a scene (template files, or code in tests).</summary>
public interface ITemplateSource
{
    /// <summary>Builds the template's root object (with its children) in <paramref name="scene"/>, or returns null when it has none of that name.</summary>
    SceneObject? TryInstantiate(string name, Scene scene, SceneObject? parent);
}

/// <summary>
/// The game's files under the asset folder (scenes/, templates/, textures/, sound/, fonts/, text/) and
/// the resource templates copied by name. Resource paths use either slash; "sound\click" is
/// <c>assets/sound/click.wav</c> or <c>.ogg</c>.
/// </summary>
public sealed class Resources
{
    private readonly Engine engine;
    private readonly Dictionary<string, Func<Scene, SceneObject?, SceneObject>> builders = new(StringComparer.Ordinal);
    private readonly List<ITemplateSource> sources = new();

    internal Resources(Engine engine, string root)
    {
        this.engine = engine;
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>A template made by code; wins over template files of the same name.</summary>
    public void RegisterTemplate(string name, Func<Scene, SceneObject?, SceneObject> build) => builders[name] = build;

    public void AddTemplateSource(ITemplateSource source) => sources.Add(source);

    /// <summary>
    /// The full path of a resource path under the asset folder, or null when the path would leave the folder
    /// ("..", rooted paths): resource names never reach outside the game's own files.
    /// </summary>
    public string? PathOf(string resourcePath)
    {
        var relative = resourcePath.Replace('\\', '/').TrimStart('/');
        if (relative.Length == 0 || Path.IsPathRooted(relative))
            return null;
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The first existing file of <paramref name="resourcePath"/> with one of the extensions (".wav", ".ogg").</summary>
    public string? FindFile(string resourcePath, params string[] extensions)
    {
        var basePath = PathOf(resourcePath);
        if (basePath is null)
            return null;
        if (extensions.Length == 0)
            return File.Exists(basePath) ? basePath : null;
        foreach (var ext in extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate))
                return candidate;
        }

        return null;
    }

    public string? ReadText(string resourcePath)
    {
        var path = FindFile(resourcePath);
        return path is null ? null : File.ReadAllText(path);
    }

    public bool HasTemplate(string name)
    {
        if (builders.ContainsKey(name))
            return true;
        foreach (var s in sources)
        {
            if (s is ISceneCatalog c && c.Has(name))
                return true;
        }

        return false;
    }

    /// <summary>A copy of the template named <paramref name="name"/> in <paramref name="scene"/>; null (and one log line) when there is none.</summary>
    public SceneObject? InstantiateTemplate(string name, Scene scene, SceneObject? parent = null)
    {
        if (builders.TryGetValue(name, out var build))
            return build(scene, parent);
        foreach (var s in sources)
        {
            var obj = s.TryInstantiate(name, scene, parent);
            if (obj is not null)
                return obj;
        }

        engine.Log.Error($"there is no template named '{name}'");
        return null;
    }
}
