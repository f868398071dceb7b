using static LoftPuzzle.Testing.Screenshots;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// The levels whose pictures must agree with their rules, each played to the moment that shows it, in a real
/// window with each of the three back walls, at 16:9, then 4:3, then 21:9, in English and in Russian: the pictures
/// to look at. Kept in LOFTPUZZLE_SHOTS/pictures-levelN-wallW-LANG when that names a folder. What each
/// picture shows, and what to look for in it, is written beside its play below. Needs Xvfb and xdotool.
/// </summary>
public sealed class LevelPicturesWindowTests
{
    /// <summary>The window's first shape (the screen is 1600x900) and the ones it is made afterwards.</summary>
    private static readonly (int W, int H) Wide = (1280, 720), Square = (1024, 768), Widest = (1680, 720);

    /// <summary>
    /// Each level's play up to its picture (fingers at 1280x720 pixels), a picture taken on the way where the
    /// moment does not last, and what it plays again each time the window has a new shape, before its picture.
    /// </summary>
    private static readonly Dictionary<int, (string Play, string[] OnTheWay, string Again)> Plays = new()
    {
        // The scared mouse runs off to the right, as big as it was drawn, and stands still at the end.
        [2] = ("tap hole\nwait 3.5", [], ""),
        // The bread caught as it drops past its shelf, which hangs from its right-hand bracket; no painted
        // shelf under it on any wall.
        [4] = ("drag basket to bread 0.5\nuntil win max 30", [], ""),
        // Shaken: the shelf swings down on its left-hand bracket as the bread drops past it ("falling"),
        // then the bread lies on the floor under the hanging shelf.
        [8] = ("shake\nwait 0.14\nscreenshot {falling}\nwait 1.6", ["falling"], ""),
        // The door opened on its mark: the open door stands over the dashed outline and arrow, the bread in
        // the doorway in front.
        [11] = ("drag door to doorMark 1\ntap door\nwait 0.5", [], ""),
        // The brick wall with nothing painted behind it.
        [12] = ("wait 0.5", [], ""),
        // The cover slid under the bread; five seconds in, the shelf swings away as the bread drops past it
        // ("falling"), and the bread rests on the cover.
        [15] = ("tilt -0.5 0.8\nwait 3.52\nscreenshot {falling}\nwait 2", ["falling"], ""),
        // Rubbed most of the way: the skull is faint but still plain to see (the bread is not safe yet).
        [17] = ("press skull\nmove 610,306 0.3\nmove 670,306 0.6\nmove 610,306 0.6\nrelease\nwait 0.3", [], ""),
        // Tilted left for long: the board and the bread stop whole at the view's left edge; the crates stand
        // lower, in front. Tilted again at each new shape, where the edge is nearer or farther.
        [18] = ("tilt -1 2.5\nwait 0.3", [], "tilt -1 1\nwait 0.3"),
        // The poles spread as far as they go: each hangs from its mount at the end of the beam.
        [21] = ("pinch out 20\nwait 0.3", [], ""),
    };

    /// <summary>The seeds that give each wall in each level (the script checks it).</summary>
    private static int Seed(int level, int wall) => level == 4 ? new[] { 2, 1, 3 }[wall - 1] : wall;

    public static TheoryData<int, int, string> Rooms()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var level in Plays.Keys)
        {
            foreach (var wall in new[] { 1, 2, 3 })
            {
                foreach (var language in new[] { "en", "ru" })
                    data.Add(level, wall, language);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Each_level_shows_its_rule_with_each_wall_at_16_9_4_3_and_21_9(int level, int wall, string language)
    {
        var (play, onTheWay, again) = Plays[level];
        using var game = RealInput.Start(
            run =>
            {
                var lines = play;
                foreach (var shot in onTheWay)
                    lines = lines.Replace("{" + shot + "}", run.Shot(shot));
                return $"""
                    store consent=1 isRated=1
                    start level{level}
                    wait 0.8
                    expect active wall{wall}
                    {lines}
                    screenshot {run.Shot("16x9")}
                    until stdin max 60
                    wait 0.6
                    {again}
                    screenshot {run.Shot("4x3")}
                    until stdin max 60
                    wait 0.6
                    {again}
                    screenshot {run.Shot("21x9")}
                    wait 0.3
                    """;
            },
            language: language,
            name: $"pictures-level{level}-wall{wall}-{language}",
            seed: Seed(level, wall));
        game.Ready(90);
        game.ResizeWindow(Square.W, Square.H);
        game.Go();
        game.Ready(60);
        game.ResizeWindow(Widest.W, Widest.H);
        game.Go();

        var run = game.Finish();
        Assert.DoesNotContain(run.Lines, l => l.GetProperty("event").GetString() == "expect" && !l.GetProperty("ok").GetBoolean());
        foreach (var shot in onTheWay)
            AssertRealPicture(game.Picture(shot), Wide.W, Wide.H, $"level {level} wall{wall} {language} {shot}");
        AssertRealPicture(game.Picture("16x9"), Wide.W, Wide.H, $"level {level} wall{wall} {language} at 16:9");
        AssertRealPicture(game.Picture("4x3"), Square.W, Square.H, $"level {level} wall{wall} {language} at 4:3");
        AssertRealPicture(game.Picture("21x9"), Widest.W, Widest.H, $"level {level} wall{wall} {language} at 21:9");
    }
}
