/*
 * Compares the shipped text tables with the keys the game needs and with each other. One iterator
 * lists the keys used by code, the other reads the layout files for keys bound by a TextLocalizer,
 * and the first test requires a non-empty value for their union. The other two tests work on the
 * tables alone, looking for repeated keys, differences from English and lines the parser would
 * drop. Each test runs once per name in Tables, and its failure message lists the offending keys
 * or lines together.
 */
using LoftPuzzle.Texts;

namespace LoftPuzzle.Tests;

/// <summary>Every text the game asks for is written in each shipped language.</summary>
public sealed class TextKeyCoverageTests
{
    /// <summary>The keys the screens, panels and windows look up by name.</summary>
    internal static IEnumerable<string> KeysTheGameAsksFor()
    {
        // Gives levelname1 and level1tip up to levelname21 and level21tip. A new level needs this
        // bound raised, or its texts go unchecked.
        for (var n = 1; n <= 21; n++)
        {
            yield return "levelname" + n;
            yield return "level" + n + "tip";
        }

        // Kept by hand, so a key newly looked up in code has to be added here. Keys compare
        // exactly: "levelscore" and "levelScore" are two separate entries.
        string[] fixedKeys =
        {
            "wintitle", "levelscore", "failtitle", "btnTitle", "btnRetry",
            "btnStart", "btnMore", "btnReview",
            "levelScore", "btnContinue",
            "askTipTitle", "askTipHit", "tipTitle", "btnClose",
            "askSkipTitle", "askSkipHit", "notEnoughTitle", "notEnoughHit", "btnBuy",
            "btnYes", "btnCancel",
            "rateText", "yesBtnText", "noBtnText",
            "adsText", "downloadText",
        };
        foreach (var k in fixedKeys)
            yield return k;
        foreach (var k in Game.ControlsHelp.TextKeys)
            yield return k;
    }

    /// <summary>The keys that the layouts bind to texts (every TextLocalizer of every scene and template).</summary>
    internal static IEnumerable<string> KeysTheLayoutsBind()
    {
        var root = TestGame.AssetRoot;
        foreach (var folder in new[] { "scenes", "templates" })
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir))
                continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
            {
                var text = File.ReadAllText(file);
                var at = 0;
                // A plain text scan, not a JSON parse: it takes the first "key" property after
                // each "TextLocalizer", so the key must be written after the type name. For
                // example, "TextLocalizer", "key": "btnStart" yields btnStart.
                while ((at = text.IndexOf("\"TextLocalizer\"", at, StringComparison.Ordinal)) >= 0)
                {
                    var keyAt = text.IndexOf("\"key\"", at, StringComparison.Ordinal);
                    // 15 is the length of "TextLocalizer" with its two quotes; stepping past it
                    // keeps the loop from finding the same place again.
                    at += 15;
                    if (keyAt < 0)
                        break;
                    var open = text.IndexOf('"', text.IndexOf(':', keyAt) + 1);
                    var close = text.IndexOf('"', open + 1);
                    yield return text[(open + 1)..close];
                }
            }
        }
    }

    public static TheoryData<string> Tables => new() { "en", "ru", "de" };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_key_the_game_asks_for_is_in_the_table(string table)
    {
        var parsed = TextTable.Parse(File.ReadAllText(Path.Combine(TestGame.AssetRoot, "text", table + ".txt")));
        // A key with an empty value counts as missing too, since it would show a blank text.
        // Distinct keeps a key used by both code and layouts from being reported twice.
        var missing = KeysTheGameAsksFor().Concat(KeysTheLayoutsBind()).Distinct()
            .Where(k => !parsed.TryGetValue(k, out var v) || v.Length == 0).ToList();
        Assert.True(missing.Count == 0, $"text table '{table}' lacks: {string.Join(", ", missing)}");
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void No_table_repeats_a_key_and_every_table_has_the_same_keys_as_English(string table)
    {
        var repeats = new List<string>();
        // Parse keeps the first value of a repeated key, so the finished table shows no trace of
        // it; only this callback reveals the repeat.
        var parsed = TextTable.Parse(File.ReadAllText(Path.Combine(TestGame.AssetRoot, "text", table + ".txt")), (k, l) => repeats.Add($"{k} (line {l})"));
        Assert.True(repeats.Count == 0, $"text table '{table}' repeats: {string.Join(", ", repeats)}");
        var english = TextTable.Parse(File.ReadAllText(Path.Combine(TestGame.AssetRoot, "text", "en.txt")));
        var missing = english.Keys.Where(k => !parsed.ContainsKey(k)).ToList();
        var extra = parsed.Keys.Where(k => !english.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0,
            $"text table '{table}' lacks [{string.Join(", ", missing)}] and has extra [{string.Join(", ", extra)}]");
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_line_of_a_table_is_a_text_a_comment_or_blank_so_no_text_is_cut_short(string table)
    {
        // Cut at line feeds as the parser does; the Trim below takes off a carriage return left at
        // the end.
        var lines = File.ReadAllText(Path.Combine(TestGame.AssetRoot, "text", table + ".txt")).Split('\n');
        var stray = new List<string>();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            // A line break inside a text must be written as \n. Typed as a real one, it leaves a
            // second line without '=', which the parser skips, and the text loses its end.
            if (line.Length > 0 && !line.StartsWith('#') && !line.Contains('='))
                stray.Add($"line {i + 1}: {line}");
        }

        Assert.True(stray.Count == 0, $"text table '{table}' has lines that are neither a text nor a comment (a line break written as a real one?): {string.Join("; ", stray)}");
    }
}
