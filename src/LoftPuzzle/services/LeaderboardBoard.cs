/*
 * Fills a copy of the leaderboard template with one row per entry and passes the close click to
 * the view it shows. ServiceScreens creates the copy and calls show, which keeps the view; the
 * LeaderboardClosed handler later matches that view by equality to pick the copy to destroy.
 */
using System.Globalization;
using System.Numerics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Services;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Services;

/// <summary>The leaderboard over the game: the best totals, best first, the player's own line marked.</summary>
internal sealed class LeaderboardBoard : Component
{
    /// <summary>Lines shown at most.</summary>
    public const int MaxRows = 6;

    /// <summary>Where the lines go, top one first.</summary>
    public SceneObject? rows { get; set; }

    /// <summary>Shown instead of the lines while the board is empty.</summary>
    public Text? txtEmpty { get; set; }

    public float rowHeight { get; set; } = 62;

    public LeaderboardView? view { get; private set; }

    /// <summary>
    /// Rows are only added, never cleared, so call this once per copy.
    /// </summary>
    public void show(LeaderboardView shown)
    {
        view = shown;
        var me = Engine.Social.PlayerName;
        var count = Math.Min(MaxRows, shown.Entries.Count);
        txtEmpty?.GameObject.SetActive(count == 0);
        if (rows is null)
            return;
        for (var i = 0; i < count; i++)
        {
            // Nothing is sorted here: rank is the entry's position, so the view must list the best
            // first.
            var entry = shown.Entries[i];
            var row = Engine.Resources.InstantiateTemplate("BoardRow", Engine.Scenes.Active, rows);
            if (row is null)
                return;
            row.Name = "row" + (i + 1).ToString(CultureInfo.InvariantCulture);
            // Centres six slots on the parent's origin: at height 62 they run from 155 through 93
            // down to -155, and shorter lists still start at the top.
            row.Transform.LocalPosition = new Vector3(0, (MaxRows - 1) * rowHeight / 2 - i * rowHeight, 0);
            SetText(row, "rank", (i + 1).ToString(CultureInfo.InvariantCulture));
            var name = entry.Player == me ? entry.Player + " (" + Localization.Get("leaderboardYou") + ")" : entry.Player;
            SetText(row, "player", name);
            SetText(row, "score", entry.Score.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static void SetText(SceneObject row, string child, string value)
    {
        // A template lacking this child or its Text just skips the value.
        var text = row.FindChild(child)?.GetComponent<Text>();
        if (text is not null)
            text.Value = value;
    }

    public void OnClick(SceneObject g)
    {
        if (g.Name == "btnBoardClose")
            view?.Close();
    }
}
