using System.Text.Json;
using LoftPuzzle.Testing;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// A game played by a hand in a window under openbox and recorded (--record) is the same game when its
/// recording is played headless: the same win, no fail, the same saved values.
/// </summary>
public sealed class RecordedPlayTests
{
    [Fact]
    [Long(Seconds = 20)]
    public void A_recorded_windowed_win_replays_headless_to_the_same_win_and_saved_values()
    {
        // Level 3: the stick dragged onto the trap, then the bread clicked; the level menu's first tile after.
        using var game = RealInput.Start("""
            store consent=1 isRated=1 levelPassed=3 coin=7
            start level3
            wait 0.5
            locate steelstick trapoff
            until stdin max 60
            wait 0.3
            locate bread
            until stdin max 60
            until win max 5
            wait 2.5
            """, name: "recorded-level3", desk: Desk.Openbox, record: true);
        var stick = game.Locate("steelstick");
        var trap = game.Locate("trapoff");
        game.HandDrag(stick, trap, 0.7);
        game.Go();
        game.HandClick(game.Locate("bread"));
        game.Go();
        var windowed = game.Finish();
        Assert.Equal((1, 0), (windowed.Count("win"), windowed.Count("fail")));

        var recording = File.ReadAllText(game.RecordFile);
        Assert.Contains("start level3", recording);
        Assert.Contains("store levelPassed=3", recording);

        var info = Xvfb.Dotnet(Path.Combine(AppContext.BaseDirectory, "LoftPuzzle.dll"), "--headless", "--script", game.RecordFile);
        var (exit, output, errors) = Xvfb.RunChild(info);
        Assert.True(exit == 0, $"the replay ended with {exit}\n{errors}\n{output}");
        var replayed = ScriptRun.Parse(exit, output);
        Assert.Equal((1, 0), (replayed.Count("win"), replayed.Count("fail")));
        Assert.Equal(Saved(windowed.Store), Saved(replayed.Store));
    }

    /// <summary>The saved values, without the one that is the wall clock's (when the free-hint countdown began).</summary>
    private static Dictionary<string, string> Saved(JsonElement store) => store.EnumerateObject()
        .Where(p => p.Name != "tickStartTime")
        .ToDictionary(p => p.Name, p => p.Value.GetRawText());
}
