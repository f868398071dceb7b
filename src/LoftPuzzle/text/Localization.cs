using System.Runtime.CompilerServices;
using LoftPuzzle.Game;
using LoftPuzzle.Platform;

namespace LoftPuzzle.Texts;

/// <summary>
/// The text tables of every language and the one in use. Every scene that shows texts holds one
/// (found through <see cref="Singleton{T}.Instance"/>). The tables are parsed on first use; screens
/// select the language when they start, and a key the table lacks is shown as the key itself. A table
/// file is read and parsed once a run: every later scene's component gets the same parsed table.
/// </summary>
internal sealed class Localization : Singleton<Localization>
{
    /// <summary>
    /// The table resources, one per language in a fixed order: 0 English (the default), 1 German,
    /// 2 Russian. A resource's file name without its extension is its table's name.
    /// </summary>
    public string[] languages = Array.Empty<string>();

    /// <summary>Every parsed table by name; null until the first selection.</summary>
    public Dictionary<string, Dictionary<string, string>>? data;

    /// <summary>Called, in the order of subscription, every time a table is selected.</summary>
    public readonly List<Action> onLocalize = new();

    /// <summary>The table in use.</summary>
    public Dictionary<string, string>? CurrentData { get; set; }

    /// <summary>Reads a resource's text; the asset folder unless a test gives its own.</summary>
    internal Func<string, string?>? readText;

    /// <summary>The tables read from the asset folder so far, by resource, for each engine.</summary>
    private static readonly ConditionalWeakTable<Engine, Dictionary<string, Dictionary<string, string>>> Parsed = new();

    /// <summary>The value of <paramref name="key"/> in the table of the scene's <see cref="Localization"/>, or the key.</summary>
    public static string Get(string key)
    {
        var loc = Instance;
        return loc is null ? key : loc.GetString(key);
    }

    public void Generate()
    {
        var log = GameRuntime.Engine.Log;
        data = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var parsed = readText is null ? Parsed.GetOrCreateValue(GameRuntime.Engine) : null;
        foreach (var resource in languages)
        {
            var name = TableName(resource);
            if (parsed is not null && parsed.TryGetValue(resource, out var known))
            {
                if (!data.TryAdd(name, known))
                    log.Error($"two text tables are named '{name}'; the first is kept");
                continue;
            }

            var text = (readText ?? GameRuntime.Engine.Resources.ReadText)(resource);
            if (text is null)
                log.Error($"text table '{resource}' is missing; its texts show as their keys");
            var file = GameRuntime.Engine.Resources.FindFile(resource) ?? resource;
            var table = TextTable.Parse(
                text ?? "",
                (key, line) => log.Warning($"text table {file}, line {line}: the key '{key}' was already given; the first value is kept"),
                (line, words) => log.Warning($"text table {file}, line {line}: \"{Shorten(words)}\" is neither a text (key = text) nor a comment, so it gives no text; "
                    + "a text that goes on over two lines breaks with \\n, not a real line break"));
            if (text is not null && parsed is not null)
                parsed[resource] = table;
            if (!data.TryAdd(name, table))
                log.Error($"two text tables are named '{name}'; the first is kept");
        }
    }

    public void SetLanguage(int id)
    {
        if (data is null)
            Generate();
        if (id < 0 || id >= languages.Length)
            return;
        CurrentData = data!.TryGetValue(TableName(languages[id]), out var table) ? table : null;
        for (var i = 0; i < onLocalize.Count; i++)
            onLocalize[i]();
    }

    public string GetString(string key)
    {
        if (CurrentData is null && languages.Length > 0)
            SetLanguage(0);
        return CurrentData is not null && CurrentData.TryGetValue(key, out var value) ? value : key;
    }

    /// <summary>The languages the game ships a text table for: the names of the files in the assets' "text" folder ("en" for text/en.txt).</summary>
    internal static IReadOnlyCollection<string> Shipped(Engine engine)
    {
        var folder = Path.Combine(engine.Resources.Root, "text");
        if (!Directory.Exists(folder))
            return Array.Empty<string>();
        return Directory.GetFiles(folder, "*.txt").Select(TableName).Order(StringComparer.Ordinal).ToArray();
    }

    private static string Shorten(string words) => words.Length <= 60 ? words : words[..57] + "...";

    /// <summary>"text/en.txt" is the table "en".</summary>
    internal static string TableName(string resource)
    {
        var slash = Math.Max(resource.LastIndexOf('/'), resource.LastIndexOf('\\'));
        var file = resource[(slash + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
