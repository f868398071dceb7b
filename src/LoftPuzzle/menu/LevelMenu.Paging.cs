using System.Globalization;
using LoftPuzzle.Audio;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;
using LoftPuzzle.Platform.Tweens;

namespace LoftPuzzle.Menu;

/// <summary>
/// Paging of the level grid. A drag moves the page containers themselves; a page change tweens their
/// holder ("mainContainer") so that the chosen page comes to rest where page 0 rests when the holder stands
/// at 0, however far the pages were dragged. While a page tween runs (0.3 s) drags and next/previous are
/// refused; spring-backs and dots still run. Positions here are world units, which on the interface are
/// screen pixels.
/// </summary>
internal sealed partial class LevelMenu
{
    /// <summary>The swipe input drags the pages by <paramref name="dis"/> pixels, every frame of a drag.</summary>
    public void move(float dis)
    {
        if (!canmove || mainContainer is null)
            return;
        foreach (var child in mainContainer.Transform.Children)
        {
            var t = child;
            t.Position += System.Numerics.Vector3.Transform(new System.Numerics.Vector3(dis, 0, 0), t.Rotation);
        }

        isMoving = true;
    }

    /// <summary>The finger let go with <paramref name="force"/>: next page, previous page or back where it was.</summary>
    public void swipePage(float force)
    {
        if (page >= 0 && page < groups.Count)
        {
            var x = groups[page].Transform.Position.X;
            var w = Engine.Input.ScreenWidth;
            int left, right;
            if (MathF.Abs(force) < 1)
            {
                left = w / 4;
                right = w;
            }
            else
            {
                left = w / 2;
                right = w / 2;
            }

            if (x < left)
            {
                if (page < pages)
                    GoRight();
                else
                    returnPage();
            }
            else if (x > right)
            {
                if (page >= 1 && page <= pages)
                    GoLeft();
                else
                    returnPage();
            }
            else
            {
                returnPage();
            }
        }

        StopSequence(nameof(swiped));
        StartSequence(swiped(), nameof(swiped));
    }

    public void GoRight()
    {
        if (!canmove || page >= pages)
            return;
        page++;
        turnTo(page);
        GameManager.getInstance().playSfx("push");
    }

    public void GoLeft()
    {
        if (!canmove || page <= 0)
            return;
        page--;
        turnTo(page);
        GameManager.getInstance().playSfx("push");
    }

    public void returnPage() => turnTo(page);

    /// <summary>A page dot's button was pressed: <paramref name="tdot"/> is a child of the dot "dot_N".</summary>
    public void clickDot(SceneObject tdot)
    {
        var name = tdot.Parent?.Name ?? "";
        if (name.Length <= 4 || !int.TryParse(name.AsSpan(4), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            return;
        page = n;
        turnTo(page);
    }

    /// <summary>A page tween ended.</summary>
    public void dotclicked()
    {
        canmove = true;
        setpageDot();
    }

    private void turnTo(int target)
    {
        canmove = false;
        var holder = gContainer.Count > 0 ? gContainer[0].Parent : null;
        if (holder is null || target < 0 || target >= gContainer.Count)
            return;
        Engine.Tweens.MoveTo(holder, new TweenArgs
        {
            X = -gContainer[target].Transform.LocalPosition.X,
            Local = true,
            Duration = 0.3f,
            Ease = Ease.OutExpo,
            IgnoreTimeScale = true,
            OnComplete = nameof(dotclicked),
            OnCompleteTarget = GameObject,
        });
    }

    /// <summary>Lets level presses work again once the frame in which a drag ended is over.</summary>
    private IEnumerator<Wait> swiped()
    {
        yield return Wait.EndOfFrame;
        isMoving = false;
    }
}
