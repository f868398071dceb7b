using Xunit.Abstractions;

namespace LoftPuzzle.Tests;

/// <summary>
/// Play scripts on the whole game: the language a new run speaks (the saved choice, and the command line
/// winning over it), and the rating that pays only when its page opened.
/// </summary>
public sealed class SavedLanguageAndLinkScriptTests
{
    private readonly ITestOutputHelper output;

    public SavedLanguageAndLinkScriptTests(ITestOutputHelper output) => this.output = output;

    /// <summary>The saved language, the command line's --lang (null: none), and the main menu's Play label.</summary>
    public static TheoryData<string, string?, string> Starts => new()
    {
        { "ru", null, "Играть" },
        { "de", null, "Spielen" },
        { "en", null, "Play" },
        { "ru", "en", "Play" },
        { "de", "ru", "Играть" },
        { "en", "de", "Spielen" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_new_run_speaks_the_saved_language_unless_the_command_line_names_one(string saved, string? commandLine, string play)
    {
        var run = Scripted.Played($"""
            store language={saved} consent=1
            start MainMenu
            wait 0.5
            expect text btnStart "{play}"
            """, output, language: commandLine);
        // The command line's choice is for the run only: the saved one stays.
        Assert.Equal(saved, run.Store.GetProperty("language").GetString());
    }

    /// <summary>How the opener ends, and the balance and notice after a yes to the rating.</summary>
    [Theory]
    [InlineData("works", 140, "inactive")]
    [InlineData("fails", 100, "active")]
    public void A_yes_to_the_rating_pays_only_when_the_page_opened(string opener, int coins, string notice)
    {
        var run = Scripted.Played($"""
            store coin=100 consent=1
            opener {opener}
            start level1
            wait 0.5
            tap bread
            until win max 1
            wait 3
            expect active rateWindow
            tap btnYes
            wait 0.2
            expect inactive rateWindow
            expect {notice} LinkNotice
            expect store coin={coins}
            expect store isRated=1
            wait 3.5
            expect inactive LinkNotice
            """, output);
        Assert.Single(run.Events("url"), u => u.Contains("https://velmora.example/games/loftpuzzle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_that_cannot_be_opened_says_so_in_the_language_spoken()
    {
        Scripted.Played("""
            store consent=1 language=de
            opener fails
            start MainMenu
            wait 0.5
            tap btnMore
            wait 0.1
            expect text LinkNotice/box/text "Die Seite ließ sich nicht öffnen."
            """, output, language: null);
    }
}
