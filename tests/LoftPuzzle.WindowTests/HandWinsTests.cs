using LoftPuzzle.Tests.Levels;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// Every level won by a hand in a window under openbox in its stock configuration (a window manager that
/// takes Alt+button for itself): the level's winning road played with the real X pointer and keys at a
/// person's pace (<see cref="HandRoad"/>), one level a case so that they run side by side.
/// </summary>
public sealed class HandWinsTests
{
    // Where the road's own timing suits a script's instant fingers but not a hand that takes a moment to
    // reach its target, the hand's road says the same thing its own way.
    private static readonly Dictionary<int, string> HandsOwnRoad = new()
    {
        // The bread is taken on its crate, before the throw a second in: a hand needs a moment to get there.
        [5] = "wait 0.2\ntap bread",
        // The hold counts from the mouse's coming out at 2 s, and a hand's press lands a moment after the road's
        // wait: held 4.2 s it let go a few hundredths short of the 4 s once on a busy machine; held on, it wins.
        [13] = "wait 1.5\nhold bread 5",
        // The girl stops for good 16.3 s in; a click while she still paces is only answered with a shake.
        [7] = "wait 16.5\ntap bread",
        // The breads are taken in the dark, three to six seconds in: the hand starts once it has fallen.
        [16] = "wait 3.1\ntap gameContainer/shelf/bread\ntap gameContainer/crate/bread\ntap gameContainer/rug/bread",
    };

    // Level 15 needs the cover steered by looking where it is between presses: its own real-key test does
    // that, under openbox too (Levels14To17WindowTests). Every other level is played from its road.
    private static readonly int[] NotYet = [15];

    public static TheoryData<int> Levels => new(WinningRoads.LevelsWithRoads().Except(NotYet));

    [Theory]
    [MemberData(nameof(Levels))]
    [Long(Seconds = 30)]
    public void Every_level_is_won_by_a_hand_under_a_window_manager(int level)
    {
        var road = HandRoad.Of(
            HandsOwnRoad.TryGetValue(level, out var own) ? own : WinningRoads.Road(level),
            $"store consent=1 isRated=1 levelPassed={level}\nstart level{level}\ntrace input\ntrace gestures\nwait 0.1",
            "until win max 20\nwait 2.5");
        using var game = RealInput.Start(road.Script, name: $"hand-level{level}", desk: Desk.Openbox);
        road.Play(game);
        var run = game.Finish();
        Assert.Equal(1, run.Count("win"));
        Assert.Equal(0, run.Count("fail"));
        // The win is saved: the next level is open (the last stays the last).
        Assert.Equal(Math.Min(level + 1, 21), run.StoreInt("levelPassed"));
    }
}
