using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Rendering;

/// <summary>
/// What the screen shows and the interface's side of the frame. It keeps the world's sprites, the canvases
/// and the masks as they are created, and in frame step 4 (before the gesture recognizer) it lays the
/// canvases out and turns fingers into presses of buttons and toggles:
/// <list type="bullet">
/// <item>a finger that goes down where the topmost element under it belongs to an interactable control is
/// held by that control and captured, so it makes no gesture;</item>
/// <item>the control is pressed when that finger comes up over it again (the topmost element there is
/// still the control's); lifted elsewhere or cancelled, nothing is pressed;</item>
/// <item>any other finger on an element that <see cref="UiElement.BlocksTouches"/> (a panel's backdrop) is
/// captured too, when it goes down or as soon as such an element comes over it: it presses nothing beneath
/// and makes no gesture. What is drawn over the backdrop (the panel's box, its buttons) is part of it.</item>
/// </list>
/// Everything here works without a window: the screen size is the input's.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine engine;
    private readonly List<SpriteRenderer> sprites = new(256);
    private readonly List<Canvas> canvases = new(8);
    private readonly List<Mask> masks = new(4);
    private readonly List<UiElement> elements = new(256);
    private readonly List<UiElement> blockers = new(4);
    private readonly List<(int Finger, UiControl Control)> held = new(4);
    private DepthKey[] depthKeys = new DepthKey[256];
    private DepthKey[] lastInput = new DepthKey[256];
    private int lastCount = -1;
    private long sequence;
    private int stamp;
    private int laidOutStamp = -1;
    private int laidOutWidth;
    private int laidOutHeight;

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
        Focus = new UiFocus(engine);
    }

    /// <summary>The keyboard and pad focus.</summary>
    public UiFocus Focus { get; }

    /// <summary>The topmost element that blocks touches in the last layout (a panel or window is up), or null.</summary>
    public UiElement? Blocker { get; private set; }

    /// <summary>The interface elements in drawing order (after <see cref="UpdateLayout"/>): later ones are on top.</summary>
    public IReadOnlyList<UiElement> Elements => elements;

    /// <summary>Every world sprite renderer, in order of creation (the renderer sorts them by z).</summary>
    public IReadOnlyList<SpriteRenderer> Sprites => sprites;

    /// <summary>The masks, in order of creation; the active ones are drawn last of all.</summary>
    public IReadOnlyList<Mask> Masks => masks;

    /// <summary>
    /// Bumped whenever the make-up of the scenes changes in a way the interface's layout or boxes may depend
    /// on: an object made, destroyed, moved to another parent or switched on or off, a component added,
    /// removed, enabled or disabled, an element's size, anchor or blocking, a layout's or a canvas's settings.
    /// </summary>
    internal int Stamp => stamp;

    /// <summary>Something the layout depends on changed (see <see cref="Stamp"/>).</summary>
    internal void Invalidate() => stamp++;

    /// <summary>
    /// Places the canvases on the screen, runs the layout containers and lists the elements in drawing
    /// order. The frame does it before handling fingers; a renderer does it again before drawing. Nothing is
    /// done when nothing it depends on changed since the last time: the window's size, the make-up of the
    /// scenes (<see cref="Stamp"/>) and every transform in or above a canvas.
    /// </summary>
    public void UpdateLayout()
    {
        if (IsLaidOut())
            return;
        elements.Clear();
        blockers.Clear();
        Blocker = null;
        SortCanvases();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c.GameObject))
                continue;
            c.Apply();
            Visit(c.GameObject);
        }

        // What the layout itself moved counts as laid out.
        for (var i = 0; i < canvases.Count; i++)
        {
            var t = canvases[i].Transform;
            t.Refresh();
            canvases[i].LaidOut = (t.SubtreeVersion, t.WorldVersion);
        }

        laidOutStamp = stamp;
        laidOutWidth = engine.Input.ScreenWidth;
        laidOutHeight = engine.Input.ScreenHeight;
    }

    private bool IsLaidOut()
    {
        if (laidOutStamp != stamp || laidOutWidth != engine.Input.ScreenWidth || laidOutHeight != engine.Input.ScreenHeight)
            return false;
        for (var i = 0; i < canvases.Count; i++)
        {
            var t = canvases[i].Transform;
            if (t.IsStale || canvases[i].LaidOut != (t.SubtreeVersion, t.WorldVersion))
                return false;
        }

        return true;
    }

    /// <summary>
    /// The world sprites that show something, in drawing order: far to near (larger world z first), equal z
    /// in order of creation. Fills <paramref name="into"/> (cleared first) and allocates nothing once it has grown.
    /// The order of the last call is kept: when the same sprites show at the same depths it is handed out
    /// again without sorting.
    /// </summary>
    public void GetSpriteDrawOrder(List<SpriteRenderer> into)
    {
        into.Clear();
        var n = 0;
        var same = true;
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.IsVisible)
                continue;
            if (n == depthKeys.Length)
            {
                Array.Resize(ref depthKeys, n * 2);
                Array.Resize(ref lastInput, n * 2);
            }

            var z = s.Transform.Position.Z;
            if (n >= lastCount || !ReferenceEquals(lastInput[n].Sprite, s) || lastInput[n].Z != z)
            {
                same = false;
                lastInput[n] = new DepthKey(z, s.Sequence, s);
            }

            n++;
        }

        same &= n == lastCount;
        lastCount = n;
        if (!same)
        {
            Array.Copy(lastInput, depthKeys, n);
            // Far to near; equal depths in order of creation (sequences are unique, so the order is total).
            depthKeys.AsSpan(0, n).Sort(default(FarToNear));
        }

        for (var i = 0; i < n; i++)
            into.Add(depthKeys[i].Sprite);
    }

    private readonly record struct DepthKey(float Z, long Sequence, SpriteRenderer Sprite);

    private readonly struct FarToNear : IComparer<DepthKey>
    {
        public int Compare(DepthKey a, DepthKey b)
        {
            var byDepth = b.Z.CompareTo(a.Z);
            return byDepth != 0 ? byDepth : a.Sequence.CompareTo(b.Sequence);
        }
    }

    /// <summary>The topmost element under a screen point that fingers can hit, or null.</summary>
    public UiElement? HitTest(Vector2 screen)
    {
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!e.RaycastTarget || e.IsDestroyed || !e.IsActiveAndEnabled)
                continue;
            if (e.ScreenBounds.Contains(screen))
                return e;
        }

        return null;
    }

    /// <summary>
    /// The close or cancel button (<see cref="UiControl.Cancels"/>) of the topmost window or panel, when a
    /// finger could press it now: it can be pressed, its centre is on the screen, and a finger there would
    /// reach it (nothing drawn over it, no other window above it). Null when there is none.
    /// </summary>
    public UiControl? CancelControl()
    {
        UpdateLayout();
        var width = engine.Input.ScreenWidth;
        var height = engine.Input.ScreenHeight;
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            if (elements[i] is not UiControl { Cancels: true } control || control.IsDestroyed || !control.CanPress)
                continue;
            var centre = control.ScreenBounds.Center;
            if (centre.X < 0 || centre.Y < 0 || centre.X > width || centre.Y > height)
                continue;
            if (ControlOf(HitTest(centre)) == control)
                return control;
        }

        return null;
    }

    /// <summary>
    /// Presses <see cref="CancelControl"/> as a finger's click would, for the back key (Escape, a pad's
    /// back button). False when there was nothing to press: the back key then goes back.
    /// </summary>
    public bool PressCancel()
    {
        var control = CancelControl();
        if (control is null)
            return false;
        control.Press();
        return true;
    }

    /// <summary>The control that owns an element: the element itself or the nearest control on its object or above.</summary>
    public static UiControl? ControlOf(UiElement? element)
    {
        for (var o = element?.GameObject; o is not null; o = o.Parent)
        {
            var cs = o.Components;
            for (var i = 0; i < cs.Count; i++)
            {
                if (cs[i] is UiControl control && control.IsActiveAndEnabled)
                    return control;
            }

            if (o.GetComponent<Canvas>() is not null)
                break;
        }

        return null;
    }

    /// <summary>Frame step 4: lays out the interface and handles this frame's fingers.</summary>
    internal void ProcessPointer()
    {
        UpdateLayout();
        Focus.Update();
        var input = engine.Input;
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    Begin(t);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Hover(t);
                    if (Blocker is not null && !input.IsCaptured(t.FingerId) && IsBlocked(t.Position))
                        input.Capture(t.FingerId);
                    break;
                case TouchPhase.Ended:
                    End(t, press: true);
                    break;
                case TouchPhase.Canceled:
                    End(t, press: false);
                    break;
            }
        }
    }

    internal void OnSceneReplaced()
    {
        for (var i = 0; i < held.Count; i++)
        {
            held[i].Control.IsPressed = false;
            held[i].Control.HeldFingers = 0;
        }

        held.Clear();
        elements.Clear();
        Focus.OnSceneReplaced();
        laidOutStamp = -1;
        sprites.RemoveAll(static s => s.IsDestroyed);
        canvases.RemoveAll(static c => c.IsDestroyed);
        masks.RemoveAll(static m => m.IsDestroyed);
    }

    /// <summary>Forgets every finger a control holds (it was switched off or destroyed).</summary>
    internal void LetGo(UiControl control)
    {
        for (var i = held.Count - 1; i >= 0; i--)
        {
            if (held[i].Control == control)
                held.RemoveAt(i);
        }

        control.HeldFingers = 0;
        control.IsPressed = false;
    }

    internal long AddSprite(SpriteRenderer s)
    {
        sprites.Add(s);
        return ++sequence;
    }

    internal void RemoveSprite(SpriteRenderer s) => sprites.Remove(s);

    internal long AddCanvas(Canvas c)
    {
        canvases.Add(c);
        return ++sequence;
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    internal long AddMask(Mask m)
    {
        masks.Add(m);
        return ++sequence;
    }

    internal void RemoveMask(Mask m) => masks.Remove(m);

    private void Begin(Touch t)
    {
        var hit = HitTest(t.Position);
        var control = ControlOf(hit);
        if (control is null || !control.CanPress)
        {
            if (Blocker is not null && IsBlocked(t.Position))
                engine.Input.Capture(t.FingerId);
            return;
        }

        Release(t.FingerId);
        held.Add((t.FingerId, control));
        control.HeldFingers++;
        control.IsPressed = true;
        engine.Input.Capture(t.FingerId);
    }

    /// <summary>
    /// Whether a point lies on an element that blocks touches. Such an element is a hit target, so nothing
    /// drawn beneath it can be hit there; what is drawn over it belongs to the panel it is the backdrop of.
    /// </summary>
    private bool IsBlocked(Vector2 screen)
    {
        for (var i = 0; i < blockers.Count; i++)
        {
            var b = blockers[i];
            if (!b.IsDestroyed && b.IsActiveAndEnabled && b.ScreenBounds.Contains(screen))
                return true;
        }

        return false;
    }

    private void Hover(Touch t)
    {
        var i = IndexOf(t.FingerId);
        if (i < 0)
            return;
        var control = held[i].Control;
        control.IsPressed = control.CanPress && ControlOf(HitTest(t.Position)) == control;
    }

    private void End(Touch t, bool press)
    {
        var i = IndexOf(t.FingerId);
        if (i < 0)
            return;
        var control = held[i].Control;
        Release(t.FingerId);
        if (press && !control.IsDestroyed && control.CanPress && ControlOf(HitTest(t.Position)) == control)
            control.Press();
    }

    private void Release(int finger)
    {
        var i = IndexOf(finger);
        if (i < 0)
            return;
        var control = held[i].Control;
        held.RemoveAt(i);
        control.HeldFingers--;
        if (control.HeldFingers == 0)
            control.IsPressed = false;
    }

    private int IndexOf(int finger)
    {
        for (var i = 0; i < held.Count; i++)
        {
            if (held[i].Finger == finger)
                return i;
        }

        return -1;
    }

    private void Visit(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        var cs = obj.Components;
        for (var i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (!c.Enabled || c.IsDestroyed)
                continue;
            switch (c)
            {
                case GridLayout g:
                    g.Arrange();
                    break;
                case HorizontalLayout h:
                    h.Arrange();
                    break;
            }
        }

        for (var i = 0; i < cs.Count; i++)
        {
            if (cs[i] is UiElement e and not Canvas and not Mask && e.Enabled && !e.IsDestroyed)
            {
                elements.Add(e);
                if (e.BlocksTouches)
                {
                    blockers.Add(e);
                    Blocker = e;
                }
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i].Owner);
    }

    private static bool HasCanvasAbove(SceneObject obj)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is not null)
                return true;
        }

        return false;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable and allocation-free, and the list is almost always sorted already.
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.Sequence < b.Sequence);
}
