using LoftPuzzle.Game;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Menu;

/// <summary>
/// The keyboard and pad focus on the level grid. The menu opens on its first page with the newest open
/// level of that page focused. Left and Right walk the tiles in level order and turn the page when the next
/// tile is on the next page; with the focus on no tile of the page shown they turn the page as they always
/// did, and the focus comes onto the new page at the same place of the grid. Up, Down and Tab are the
/// interface's own (the tiles above and below, the dots, the back button).
/// </summary>
internal sealed partial class LevelMenu
{
    // The place in the grid the focus had on the last page it was on (a short last page may lack it).
    private int focusSlot = -1;

    private void focusNewest()
    {
        Engine.Ui.Focus.ScreenTakesLeftRight = true;
        var open = Math.Clamp(GameData.getInstance().levelPassed, 1, GameData.totalLevel);
        var tile = Tile(Math.Min(open, perpage) - 1);
        if (tile is not null)
            Engine.Ui.Focus.Set(tile);
    }

    /// <summary>Left (-1) or Right (+1) from the keys or the pad.</summary>
    private void walk(int by)
    {
        var focus = Engine.Ui.Focus;
        var at = TileIndex(focus.Current);
        if (at >= 0 && at / perpage == page)
        {
            var next = at + by;
            if (next < 0 || next >= GameData.totalLevel || Tile(next) is not { } tile)
                return;
            if (next / perpage != page)
            {
                var before = page;
                if (by > 0)
                    GoRight();
                else
                    GoLeft();
                if (page == before)
                    return;
            }

            focus.Set(tile);
            focusSlot = next % perpage;
            return;
        }

        var was = page;
        if (by > 0)
            GoRight();
        else
            GoLeft();
        if (page == was)
            return;
        if (at >= 0 && at / perpage == page)
        {
            // The focused tile is on the page turned to: it keeps the focus.
            focus.Set(Tile(at));
            return;
        }

        var slot = focusSlot >= 0 ? focusSlot : at >= 0 ? at % perpage : 0;
        var index = Math.Min(page * perpage + slot, GameData.totalLevel - 1);
        if (Tile(index) is { } there)
            focus.Set(there);
    }

    /// <summary>The tile button of level index <paramref name="i"/> (0-based), or null.</summary>
    private Button? Tile(int i)
    {
        if (i < 0 || gContainer.Count == 0)
            return null;
        var p = Math.Min(i / perpage, gContainer.Count - 1);
        var children = gContainer[p].Transform.Children;
        var k = i - p * perpage;
        // The first page also holds the inactive pattern tile.
        var seen = 0;
        for (var c = 0; c < children.Count; c++)
        {
            var o = children[c].Owner;
            if (!o.ActiveSelf || o.GetComponent<Button>() is not { } b)
                continue;
            if (seen++ == k)
                return b;
        }

        return null;
    }

    private int TileIndex(UiControl? control)
    {
        if (control is null)
            return -1;
        for (var p = 0; p < gContainer.Count; p++)
        {
            var children = gContainer[p].Transform.Children;
            var seen = 0;
            for (var c = 0; c < children.Count; c++)
            {
                var o = children[c].Owner;
                if (!o.ActiveSelf || o.GetComponent<Button>() is not { } b)
                    continue;
                if (ReferenceEquals(b, control))
                    return p * perpage + seen;
                seen++;
            }
        }

        return -1;
    }

    /// <summary>The arrow keys (the pad's d-pad comes as them) heard by the swipe input.</summary>
    public void keyLeft() => walk(-1);

    public void keyRight() => walk(1);
}
