/*
 * Pins down the text-table format, then how Localization picks a table and which copy of it is in
 * charge. The format tests call TextTable.Parse directly on short strings. The selection tests
 * build a scene whose Localization reads tables from memory through readText, so their results do
 * not depend on the shipped texts. Localization loads its tables on first use, answers a missing
 * key with the key itself, and calls the onLocalize entries after a valid selection. The log tests
 * listen to the engine's log and read the level from field 0 and the message from field 1.
 */
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Tests;

/// <summary>The text-table format, the language selection and the single-instance accessor.</summary>
public sealed class TextTableTests
{
    /// <summary>
    /// The cut is at the first '=', then both sides are trimmed, then one enclosing pair of quotes
    /// is removed and \n becomes a line break. That order is why "edge" keeps its break and
    /// "quoted" its outer spaces. Other backslash pairs, inner quotes and a lone quote stay as
    /// written.
    /// </summary>
    public static TheoryData<string, string, string?> Lines => new()
    {
        // line, key, value (null: the line adds nothing)
        { "a = b = c", "a", "b = c" },
        { "  title   =   Well done!  ", "title", "Well done!" },
        { "two = first\\nsecond", "two", "first\nsecond" },
        { "crlf = text\r", "crlf", "text" },
        { "emptyvalue =", "emptyvalue", "" },
        { "= orphan", "", "orphan" },
        { "tabs\t=\tx\t", "tabs", "x" },
        { "edge = \\n", "edge", "\n" },
        { "slash = a\\\\b", "slash", "a\\\\b" },
        { "bs = not\\ta break", "bs", "not\\ta break" },
        { "levelScore = \"Total score: \"", "levelScore", "Total score: " },
        { "quoted = \" two \\n lines \"", "quoted", " two \n lines " },
        { "inner = say \"hi\" now", "inner", "say \"hi\" now" },
        { "lone = \"", "lone", "\"" },
        { "# a comment without the sign", "# a comment without the sign", null },
        { "", "", null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_gives_its_key_and_value(string line, string key, string? value)
    {
        var table = TextTable.Parse(line);
        if (value is null)
        {
            Assert.Empty(table);
            return;
        }

        Assert.Single(table);
        Assert.Equal(value, table[key]);
    }

    [Fact]
    public void A_table_is_cut_at_line_feeds_only_and_skips_lines_without_the_sign()
    {
        // Of the six lines only three hold '='. The carriage return ending a line is trimmed away,
        // while the one inside "two" stays part of the value.
        var table = TextTable.Parse("# texts\r\none = 1\r\n\r\njust words\ntwo = 2\rstill two\nthree=3");
        Assert.Equal(3, table.Count);
        Assert.Equal("1", table["one"]);
        Assert.Equal("2\rstill two", table["two"]);
        Assert.Equal("3", table["three"]);
    }

    [Fact]
    public void Keys_compare_exactly_and_a_repeated_key_keeps_its_first_value_and_is_reported()
    {
        var repeats = new List<(string, int)>();
        var table = TextTable.Parse("btnTitle = Menu\nbtntitle = other\nbtnTitle = Again", (k, l) => repeats.Add((k, l)));
        Assert.Equal("Menu", table["btnTitle"]);
        Assert.Equal("other", table["btntitle"]);
        // Lines are counted from 1, so the repeat on the last line is reported as 3. "btntitle"
        // differs in case and is a key of its own.
        Assert.Equal(new[] { ("btnTitle", 3) }, repeats);
    }

    private static Localization MakeLocalization(TestGame game, params (string Name, string Text)[] tables)
    {
        Localization? loc = null;
        game.Load("texts", s =>
        {
            loc = s.CreateObject("Localization").AddComponent<Localization>();
            loc.languages = tables.Select(t => "text/" + t.Name + ".txt").ToArray();
            var byPath = tables.ToDictionary(t => "text/" + t.Name + ".txt", t => t.Text);
            // A path not in the dictionary gives null, which Localization treats as a missing
            // file.
            loc.readText = path => byPath.GetValueOrDefault(path);
        });
        return loc!;
    }

    [Fact]
    public void GetString_before_any_selection_uses_the_first_table_and_a_missing_key_shows_itself()
    {
        var game = new TestGame();
        var loc = MakeLocalization(game, ("en", "hello = Hello"), ("de", "hello = Hallo"), ("ru", "hello = Привет"));
        // The tables are not loaded with the scene; the first GetString loads them and falls back
        // to index 0.
        Assert.Null(loc.data);
        Assert.Equal("Hello", loc.GetString("hello"));
        Assert.NotNull(loc.data);
        Assert.Equal("levelname22", loc.GetString("levelname22"));
        loc.SetLanguage(2);
        Assert.Equal("Привет", Localization.Get("hello"));
    }

    /// <summary>
    /// The two values just outside the valid range 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void An_index_outside_the_tables_selects_nothing_and_calls_nobody(int index)
    {
        var game = new TestGame();
        var loc = MakeLocalization(game, ("en", "k = en"), ("de", "k = de"), ("ru", "k = ru"));
        // Russian is chosen first so that a kept selection can be told from a fall back to the
        // first table. The listener is added afterwards and does not count this call.
        loc.SetLanguage(2);
        var calls = 0;
        loc.onLocalize.Add(() => calls++);
        loc.SetLanguage(index);
        Assert.Equal(0, calls);
        Assert.Equal("ru", loc.GetString("k"));
        loc.SetLanguage(0);
        // Choosing the language already in use still calls the listeners, hence 2 calls.
        loc.SetLanguage(0);
        Assert.Equal(2, calls);
        Assert.Equal("en", loc.GetString("k"));
    }

    [Fact]
    public void The_system_language_picks_the_Russian_table_or_the_default_one()
    {
        // French has no table here and ends up with the English one. Each round needs its own game
        // because the language is given to the engine when it is created.
        foreach (var (language, expected) in new[] { ("ru", "ru"), ("en", "en"), ("fr", "en") })
        {
            var game = new TestGame(language);
            var loc = MakeLocalization(game, ("en", "k = en"), ("de", "k = de"), ("ru", "k = ru"));
            loc.SetLanguage(GameData.getInstance().GetSystemLaguage());
            Assert.Equal(expected, loc.GetString("k"));
        }
    }

    [Fact]
    public void A_missing_table_file_or_a_repeated_table_name_is_logged_and_the_rest_still_works()
    {
        var game = new TestGame();
        var lines = new List<string>();
        game.Engine.Log.AddListener(e =>
        {
            if (e.Name == "log")
                lines.Add((string)e.Fields[1].Value!);
        });
        Localization? loc = null;
        game.Load("texts", s =>
        {
            loc = s.CreateObject("Localization").AddComponent<Localization>();
            loc.languages = new[] { "text/en.txt", "text/none.txt", "other/en.txt" };
            // Each table's value is its own path, so the assertion shows which of the two files
            // named "en" was kept: the first listed.
            loc.readText = p => p == "text/none.txt" ? null : "k = " + p;
        });
        Assert.Equal("text/en.txt", loc!.GetString("k"));
        // The missing file keeps its place in the list, so index 1 can still be selected; it has
        // no texts, and the key comes back.
        loc.SetLanguage(1);
        Assert.Equal("k", loc.GetString("k"));
        Assert.Contains(lines, l => l.Contains("text/none.txt") && l.Contains("missing"));
        Assert.Contains(lines, l => l.Contains("two text tables are named 'en'"));
    }

    [Fact]
    public void The_accessor_finds_the_scene_copy_warns_when_there_is_none_and_a_second_copy_removes_itself()
    {
        var game = new TestGame();
        var warnings = new List<string>();
        game.Engine.Log.AddListener(e =>
        {
            if (e.Name == "log" && (string)e.Fields[0].Value! == "warning")
                warnings.Add((string)e.Fields[1].Value!);
        });
        game.Load("empty", _ => { });
        Assert.Null(Localization.Instance);
        Assert.False(Localization.IsInstance);
        // The two reads above log one warning between them, and Get still returns the key when
        // there is no copy to ask.
        Assert.Equal(new[] { "An instance of Localization is needed in the scene, but there is none." }, warnings);
        Assert.Equal("key", Localization.Get("key"));

        SceneObject? second = null;
        Localization? first = null;
        game.Load("two", s =>
        {
            first = s.CreateObject("a").AddComponent<Localization>();
            second = s.CreateObject("b");
            second.AddComponent<Localization>();
        });
        // The check for the extra copy's removal comes after a frame has run; the copy added first
        // stays in charge.
        game.Frames(1);
        Assert.Same(first, Localization.Instance);
        Assert.True(second!.IsDestroyed);

        // The next scene's copy replaces the one that went with its scene.
        Localization? next = null;
        // Loading this scene takes the old copy away, so the accessor must give the new one and
        // not hold on to a destroyed component.
        game.Load("three", s => next = s.CreateObject("c").AddComponent<Localization>());
        Assert.Same(next, Localization.Instance);
    }
}
