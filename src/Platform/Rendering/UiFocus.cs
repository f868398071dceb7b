using System.Numerics;
using LoftPuzzle.Platform.Input;

namespace LoftPuzzle.Platform.Rendering;

/// <summary>
/// The keyboard and pad focus of the interface: one control of the screen that is up is focused, and the
/// renderer rings it. Run by the frame in step 4, before fingers reach the controls.
/// <list type="bullet">
/// <item>The focus lives in the top scope: the controls drawn over the topmost element that
/// <see cref="UiElement.BlocksTouches"/> (a panel or a window) or, with none up, every control of the screen;
/// only controls that can be pressed and that show on the screen take it.</item>
/// <item>When a scope opens (a scene is loaded, a panel comes up or goes away) its first choice is focused:
/// the control marked <see cref="UiControl.FocusFirst"/>, else the first in reading order; one that shows only
/// later (a panel sliding in) is focused as soon as it does.</item>
/// <item>Tab and Shift+Tab walk the reading order (rows from the top, each left to right), round and round;
/// the arrow keys go to the nearest control that way (a paged screen may keep Left and Right for itself:
/// <see cref="ScreenTakesLeftRight"/>).</item>
/// <item>Enter or Space presses the focused control: it gives way while the key is held and is pressed when the key comes up.</item>
/// <item>On a screen marked <see cref="QuietUntilTab"/> (a level, where the arrows tilt the device) nothing is
/// focused and no arrow or Enter is taken until Tab is pressed; a panel over it is focused as anywhere.</item>
/// </list>
/// </summary>
public sealed class UiFocus
{
    private readonly Engine engine;
    private readonly List<UiControl> candidates = new(32);
    private readonly List<ScreenRect> boxes = new(32);
    private bool firstOffScreen;
    private UiElement? scopeBlocker;
    private bool scopeOpen;
    private bool engaged;
    private bool pinned;
    private bool revealed;
    private UiControl? current;
    private UiControl? requested;
    private UiControl? pressing;
    private long writingFrame = long.MinValue;

    internal UiFocus(Engine engine) => this.engine = engine;

    /// <summary>The focused control, or null.</summary>
    public UiControl? Current => current is { IsDestroyed: false } c ? c : null;

    /// <summary>Whether the focus is shown (and Enter presses it): something is focused and the screen is not waiting for Tab.</summary>
    public bool Shown => Current is not null && (!Quiet || engaged);

    /// <summary>
    /// Whether the ring is drawn: the focus is <see cref="Shown"/> and the player has used the keys or the pad
    /// for it since the mouse was last pressed (a mouse player sees no ring; the first key shows it).
    /// </summary>
    public bool RingShown => revealed && Shown;

    /// <summary>Whether the pad's d-pad and A belong to the focus (a menu, a panel or a window is up); on a quiet screen they are the pad's cursor.</summary>
    public bool TakesPad => Current is not null && !Quiet;

    /// <summary>
    /// The screen shown is one where the arrows belong to the world (a level): its focus waits for Tab. Set by
    /// the screen when it starts; a new scene clears it.
    /// </summary>
    public bool QuietUntilTab { get; set; }

    /// <summary>The screen moves the focus with Left and Right itself (a paged grid): the focus leaves those two keys to it.</summary>
    public bool ScreenTakesLeftRight { get; set; }

    /// <summary>Bumped whenever a scope opens (a scene, a panel coming up or going away).</summary>
    public int ScopeVersion { get; private set; }

    private bool Quiet => QuietUntilTab && scopeBlocker is null;

    /// <summary>
    /// A text field is being written in: it has the keyboard, and the focus leaves Tab, the arrows, Enter
    /// and Space to it. Called by the field every frame while it is written in; it lapses by itself a frame
    /// after the last call (the field closed or went away).
    /// </summary>
    public void KeysAreWriting() => writingFrame = engine.Time.FrameCount;

    private bool Writing => writingFrame >= engine.Time.FrameCount - 1;

    /// <summary>Focuses a control (a screen choosing what its player goes to); null clears the focus.</summary>
    public void Set(UiControl? control)
    {
        // A control chosen by its screen keeps the focus while it slides onto the screen; one chosen as the
        // screen starts is taken when its scope opens.
        current = control;
        requested = control;
        pinned = control is not null;
        if (control is not null && Quiet)
            engaged = true;
    }

    /// <summary>The mouse was pressed: the ring hides until a key or the pad is used for the focus again.</summary>
    public void HideRing() => revealed = false;

    internal void OnSceneReplaced()
    {
        pressing = null;
        QuietUntilTab = false;
        ScreenTakesLeftRight = false;
        current = null;
        requested = null;
        pinned = false;
        scopeOpen = false;
    }

    /// <summary>Frame step 4, after the layout: follows the scope, then this frame's keys.</summary>
    internal void Update()
    {
        var ui = engine.Ui;
        var blocker = ui.Blocker;
        if (!scopeOpen || !ReferenceEquals(blocker, scopeBlocker))
        {
            scopeOpen = true;
            scopeBlocker = blocker;
            engaged = false;
            current = null;
            pinned = false;
            ScopeVersion++;
        }

        if (requested is not null)
        {
            current = requested;
            pinned = true;
            requested = null;
        }

        if (current is not null && !Usable(current))
        {
            current = null;
            pinned = false;
        }

        if (current is null && (!Quiet || engaged))
            current = FirstChoice();

        var input = engine.Input;
        if (Writing)
        {
            LetGoOfKey();
            return;
        }

        // Enter or Space let go in this frame presses first, before this frame's keys move the focus on: a
        // quick hand lets go of Enter and presses Tab between two frames.
        if (pressing is not null && !input.GetKey(Key.Enter) && !input.GetKey(Key.Space))
            PressLetGo();

        if (input.GetKeyDown(Key.Tab))
        {
            engaged = true;
            revealed = true;
            Step(input.GetKey(Key.Shift) ? -1 : 1);
            return;
        }

        if (Quiet && !engaged)
            return;
        if (!Quiet)
        {
            var horizontal = input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Left);
            if (horizontal || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down))
                revealed = true;
            if (!ScreenTakesLeftRight && input.GetKeyDown(Key.Right))
                Toward(1, 0);
            else if (!ScreenTakesLeftRight && input.GetKeyDown(Key.Left))
                Toward(-1, 0);
            else if (input.GetKeyDown(Key.Up))
                Toward(0, 1);
            else if (input.GetKeyDown(Key.Down))
                Toward(0, -1);
        }

        // Enter or Space presses as a finger does: the control gives way while the key is held and is
        // pressed when it comes up, unless the focus went elsewhere meanwhile. Alt+Enter is the window's full
        // screen, not a press.
        if ((input.GetKeyDown(Key.Enter) && !input.GetKey(Key.Alt)) || input.GetKeyDown(Key.Space))
        {
            if (Current is { CanPress: true } c && Shown)
            {
                revealed = true;
                LetGoOfKey();
                pressing = c;
                c.IsPressed = true;
            }
        }

        // The key comes up in a later frame (the let-go above presses it), unless the focus went elsewhere meanwhile.
        if (pressing is not null && (!ReferenceEquals(pressing, Current) || !pressing.CanPress))
            LetGoOfKey();
    }

    /// <summary>The key that held a control down came up: the control is pressed, if it still has the focus and can be.</summary>
    private void PressLetGo()
    {
        var c = pressing!;
        var stays = ReferenceEquals(c, Current) && c.CanPress;
        LetGoOfKey();
        if (stays)
            c.Press();
    }

    private void LetGoOfKey()
    {
        if (pressing is { IsDestroyed: false } p && p.HeldFingers == 0)
            p.IsPressed = false;
        pressing = null;
    }

    private bool Usable(UiControl c)
    {
        if (c.IsDestroyed || !c.CanPress)
            return false;
        if (pinned)
            return true;
        Gather();
        return candidates.Contains(c);
    }

    private UiControl? FirstChoice()
    {
        Gather();
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i].FocusFirst)
                return candidates[i];
        }

        // The main choice is still on its way onto the screen: it is the one to wait for.
        if (firstOffScreen || candidates.Count == 0)
            return null;
        return candidates[0];
    }

    private void Step(int by)
    {
        pinned = false;
        Gather();
        if (candidates.Count == 0)
            return;
        var at = current is null ? -1 : candidates.IndexOf(current);
        if (at < 0)
        {
            current = by > 0 ? candidates[0] : candidates[^1];
            return;
        }

        current = candidates[((at + by) % candidates.Count + candidates.Count) % candidates.Count];
    }

    private void Toward(int dx, int dy)
    {
        Gather();
        if (current is null)
        {
            current = FirstChoice();
            return;
        }

        pinned = false;
        var at = candidates.IndexOf(current);
        var from = at >= 0 ? boxes[at].Center : current.ScreenBounds.Center;
        var way = new Vector2(dx, dy);
        UiControl? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (i == at)
                continue;
            var v = boxes[i].Center - from;
            var along = Vector2.Dot(v, way);
            var across = MathF.Abs(v.X * way.Y - v.Y * way.X);
            // Within a wide cone that way; nearer along it and less aside is better.
            if (along < 1f || across > along * 2f)
                continue;
            var score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidates[i];
            }
        }

        if (best is not null)
            current = best;
    }

    /// <summary>The controls of the scope that can take the focus, in reading order, with their boxes.</summary>
    private void Gather()
    {
        candidates.Clear();
        boxes.Clear();
        firstOffScreen = false;
        var elements = engine.Ui.Elements;
        var start = 0;
        if (scopeBlocker is not null)
        {
            for (var i = elements.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(elements[i], scopeBlocker))
                {
                    start = i + 1;
                    break;
                }
            }
        }

        var w = engine.Input.ScreenWidth;
        var h = engine.Input.ScreenHeight;
        for (var i = start; i < elements.Count; i++)
        {
            if (elements[i] is not UiControl c || c.IsDestroyed || !c.CanPress || !c.HasWork)
                continue;
            // A panel's scope is what is drawn over its backdrop; the backdrop itself (a press beside the box) is no choice to walk to.
            if (scopeBlocker is not null && ReferenceEquals(c.GameObject, scopeBlocker.GameObject))
                continue;
            var box = c.ScreenBounds;
            if (box.Width <= 0 || box.Height <= 0 || !box.Overlaps(w, h))
            {
                firstOffScreen |= c.FocusFirst;
                continue;
            }

            // Reading order: rows from the top, each from the left (insertion keeps it allocation-free).
            var j = candidates.Count;
            candidates.Add(c);
            boxes.Add(box);
            while (j > 0 && ReadsBefore(box, boxes[j - 1]))
            {
                candidates[j] = candidates[j - 1];
                boxes[j] = boxes[j - 1];
                j--;
            }

            candidates[j] = c;
            boxes[j] = box;
        }
    }

    /// <summary>Whether box a comes before box b in reading order (same row: their middles within half the smaller height).</summary>
    internal static bool ReadsBefore(ScreenRect a, ScreenRect b)
    {
        var dy = a.Center.Y - b.Center.Y;
        if (MathF.Abs(dy) > MathF.Min(a.Height, b.Height) / 2f)
            return dy > 0;
        return a.Center.X < b.Center.X;
    }
}
