using System.Collections.Concurrent;

namespace LoftPuzzle.Platform.Scenes;

/// <summary>
/// The scene files under <c>assets/scenes</c> and the template files under <c>assets/templates</c>, loaded
/// by name. Each file is parsed and checked once and its parsed form kept (parsed again when the file
/// changes on disk or the loader's registry changes), so loading a scene again only builds it.
/// <para>Building a file: every object is created with its components (not yet awake), then every field
/// is bound, references included, then every component's Awake runs in file order. A file that fails
/// leaves nothing behind: the objects made so far are removed and the error names the file, the object
/// and the field.</para>
/// </summary>
public sealed class SceneFileLibrary : ISceneSource, ISceneCatalog, ISceneChecker
{
    private static readonly ConcurrentDictionary<string, CachedModel> Cache = new(StringComparer.Ordinal);

    /// <summary>Larger files are not scenes: the game's largest is about 10 KB, and a file is read whole before it is parsed.</summary>
    internal const long MaxFileBytes = 4 << 20;

    public SceneFileLibrary(string assetRoot)
    {
        AssetRoot = Path.GetFullPath(assetRoot);
        ScenesFolder = Path.Combine(AssetRoot, "scenes");
        Templates = new TemplateFiles(this, Path.Combine(AssetRoot, "templates"));
    }

    public string AssetRoot { get; }

    public string ScenesFolder { get; }

    /// <summary>The template files, as a template source and catalogue for <see cref="Resources"/>.</summary>
    public TemplateFiles Templates { get; }

    public IEnumerable<string> Names => ListNames(ScenesFolder);

    public bool Has(string name) => FileOf(ScenesFolder, name) is not null;

    public bool TryBuild(string name, Scene scene)
    {
        var file = FileOf(ScenesFolder, name);
        if (file is null)
            return false;
        var model = Load(file, "scenes/" + name + ".json", isTemplate: false);
        SceneFileBuilder.BuildScene(model, scene, this);
        return true;
    }

    /// <summary>Parses and checks a scene file without building it; throws <see cref="SceneLoadException"/> on a problem.</summary>
    public void Check(string name)
    {
        var file = FileOf(ScenesFolder, name) ?? throw new SceneLoadException($"There is no scene named '{name}'.");
        Load(file, "scenes/" + name + ".json", isTemplate: false);
    }

    /// <summary>
    /// The pictures the images and sprites of the scene <paramref name="name"/> name in its file (and in the
    /// templates its objects are copied from), without building it; throws as <see cref="Check"/> does.
    /// </summary>
    internal IReadOnlyCollection<string> PicturesOf(string name)
    {
        var file = FileOf(ScenesFolder, name) ?? throw new SceneLoadException($"There is no scene named '{name}'.");
        var pictures = new HashSet<string>(StringComparer.Ordinal);
        var templates = new HashSet<string>(StringComparer.Ordinal);
        Collect(Load(file, "scenes/" + name + ".json", isTemplate: false).Objects);
        return pictures;

        void Collect(List<ObjectEntry> objects)
        {
            foreach (var o in objects)
            {
                if (o.Template is { } template && templates.Add(template) && TemplateModel(template) is { } model)
                    Collect(model.Objects);
                foreach (var c in o.Components)
                {
                    if (!typeof(Rendering.Image).IsAssignableFrom(c.Type) && !typeof(Rendering.SpriteRenderer).IsAssignableFrom(c.Type))
                        continue;
                    foreach (var f in c.Fields)
                    {
                        if (f.Member.Name == nameof(Rendering.Image.Sprite) && f.Value is ConstantValue { Value: string { Length: > 0 } sprite })
                            pictures.Add(sprite);
                    }
                }

                Collect(o.Children);
            }
        }
    }

    internal SceneFileModel? TemplateModel(string name)
    {
        var file = FileOf(Templates.Folder, name);
        return file is null ? null : Load(file, "templates/" + name + ".json", isTemplate: true);
    }

    /// <summary>Forgets every parsed file (tests that rewrite files within one clock tick).</summary>
    public static void ClearCache() => Cache.Clear();

    private static SceneFileModel Load(string file, string displayName, bool isTemplate)
    {
        var info = new FileInfo(file);
        var stamp = (info.LastWriteTimeUtc.Ticks, info.Length, SceneFiles.Generation);
        if (Cache.TryGetValue(file, out var cached) && cached.Stamp == stamp)
            return cached.Model;
        if (info.Length > MaxFileBytes)
            throw new SceneLoadException($"{displayName}: is {info.Length / (1 << 20)} MB, more than the {MaxFileBytes >> 20} MB a scene or template file may have");
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (IOException e)
        {
            throw new SceneLoadException($"{displayName}: cannot be read: {e.Message}", e);
        }

        var model = SceneFileParser.Parse(text, displayName, isTemplate);
        Cache[file] = new CachedModel(stamp, model);
        return model;
    }

    /// <summary>The file of a name, or null; names never reach outside their folder.</summary>
    internal static string? FileOf(string folder, string name)
    {
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
            return null;
        var path = Path.Combine(folder, name + ".json");
        return File.Exists(path) ? path : null;
    }

    internal static IEnumerable<string> ListNames(string folder)
    {
        if (!Directory.Exists(folder))
            return Array.Empty<string>();
        var names = Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).Select(n => n!).ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private sealed record CachedModel((long Ticks, long Length, int Generation) Stamp, SceneFileModel Model);

    /// <summary>The template files: copied by name into a scene by code or by another file's "template" key.</summary>
    public sealed class TemplateFiles : ITemplateSource, ISceneCatalog
    {
        private readonly SceneFileLibrary library;

        internal TemplateFiles(SceneFileLibrary library, string folder)
        {
            this.library = library;
            Folder = folder;
        }

        public string Folder { get; }

        public IEnumerable<string> Names => ListNames(Folder);

        public bool Has(string name) => FileOf(Folder, name) is not null;

        public SceneObject? TryInstantiate(string name, Scene scene, SceneObject? parent)
        {
            var model = library.TemplateModel(name);
            return model is null ? null : SceneFileBuilder.BuildTemplate(model, scene, parent, library);
        }

        /// <summary>Parses and checks a template file without building it.</summary>
        public void Check(string name)
        {
            if (library.TemplateModel(name) is null)
                throw new SceneLoadException($"There is no template named '{name}'.");
        }
    }
}
