/*
 * Tests how a TextLocalizer writes a translated text into the Text beside it, and how Localization
 * loads and shares its tables. A binder does its work when its object becomes active: it checks
 * that it has a key and a Text, writes the value and adds itself to onLocalize, which SetLanguage
 * calls. Tests therefore switch the object off, add the binder, set the key and switch it on
 * again. The second class checks that tables read from files are shared between scenes, while
 * those from a custom reader are not.
 */
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Tests;

/// <summary>A text of a layout bound to a key follows the language selected and removes a binder that cannot work.</summary>
public sealed class TextLocalizerTests
{
    private static (TestGame Game, Localization Loc, SceneObject Label) Scene()
    {
        var game = new TestGame();
        Localization? loc = null;
        SceneObject? label = null;
        // The builder runs inside Load, so both variables are set by the time the tuple is
        // returned.
        game.Load("texts", s =>
        {
            loc = s.CreateObject("Localization").AddComponent<Localization>();
            loc.languages = new[] { "text/en.txt", "text/de.txt", "text/ru.txt" };
            label = s.CreateObject("label");
            label.AddComponent<Text>();
        });
        return (game, loc!, label!);
    }

    [Fact]
    public void A_bound_text_shows_its_key_in_the_language_selected_and_refreshes_when_shown_again()
    {
        var (_, loc, label) = Scene();
        // Added to an active object, the binder would start before its key is set and remove
        // itself, as the next test shows.
        label.SetActive(false);
        var binder = label.AddComponent<TextLocalizer>();
        binder.key = "btnStart";
        label.SetActive(true);
        var text = label.GetComponent<Text>()!;
        Assert.Equal("Play", text.Value);
        // Index 2 is text/ru.txt in the order given to languages; the binder must follow without
        // being switched off and on.
        loc.SetLanguage(2);
        Assert.Equal("Играть", text.Value);
        // Overwriting the text proves that the value seen after reactivation was written anew and
        // not just left over.
        text.Value = "changed";
        label.SetActive(false);
        label.SetActive(true);
        Assert.Equal("Играть", text.Value);
    }

    [Fact]
    public void A_binder_without_a_key_or_without_a_text_removes_itself_and_a_destroyed_one_unsubscribes()
    {
        var (game, loc, label) = Scene();
        var empty = label.AddComponent<TextLocalizer>();
        Assert.True(empty.IsDestroyed);
        var bare = game.Scene.CreateObject("bare");
        bare.SetActive(false);
        var lonely = bare.AddComponent<TextLocalizer>();
        lonely.key = "btnStart";
        bare.SetActive(true);
        Assert.True(lonely.IsDestroyed);
        // Neither rejected binder may stay subscribed, or SetLanguage would go on calling a
        // destroyed component.
        Assert.Empty(loc.onLocalize);

        label.SetActive(false);
        label.AddComponent<TextLocalizer>().key = "btnMore";
        label.SetActive(true);
        Assert.Single(loc.onLocalize);
        game.Engine.Scenes.DestroyImmediate(label);
        Assert.Empty(loc.onLocalize);
    }
}

/// <summary>The text tables are read from their files once a run, not again for every scene that shows texts.</summary>
public sealed class TextTableReadOnceTests
{
    [Fact]
    public void A_later_scene_gets_the_tables_read_by_the_first_and_a_table_read_by_a_test_is_not_kept()
    {
        var game = new TestGame();
        // With read left null the tables come from the asset files; a function given here replaces
        // that reader for this one scene.
        Localization Scene(string name, Func<string, string?>? read = null)
        {
            Localization? loc = null;
            game.Load(name, s =>
            {
                loc = s.CreateObject("Localization").AddComponent<Localization>();
                loc.languages = new[] { "text/en.txt", "text/ru.txt" };
                loc.readText = read;
            });
            loc!.SetLanguage(0);
            return loc;
        }

        var first = Scene("first");
        var second = Scene("second");
        Assert.Equal("Play", second.GetString("btnStart"));
        // Same compares references: equal contents from a second reading of the file would fail.
        // Tables are filed under the file name without folder and extension.
        Assert.Same(first.data!["en"], second.data!["en"]);
        Assert.Same(first.data!["ru"], second.data!["ru"]);

        // A table given by a test's own reader is its own, and never stands in for the files.
        var own = Scene("own", r => r.EndsWith("en.txt", StringComparison.Ordinal) ? "btnStart = Go" : "");
        Assert.Equal("Go", own.GetString("btnStart"));
        // Back to the file's "Play", so the "Go" table above was not put among the shared ones.
        Assert.Equal("Play", Scene("after").GetString("btnStart"));
    }
}
