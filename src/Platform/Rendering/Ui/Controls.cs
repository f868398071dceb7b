using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Rendering;

/// <summary>
/// Something a finger presses: a <see cref="Button"/> or a <see cref="Toggle"/>. A press is a finger that
/// goes down on the control (the topmost element under it belongs to the control or to a child of it) and
/// comes up on it again; a finger that slides off and is lifted elsewhere presses nothing. While held, the
/// control shows pressed. A finger that goes down on an interactable control is the interface's: the
/// gesture recognizer never sees it.
/// <para>The handler is a method named <see cref="Handler"/> of the control's screen: a component of
/// <see cref="Target"/>, or, without a target, of the nearest object from the control's own object upward
/// that has a component answering that name. It is called as a message, so every component of that object
/// with such a method hears it.</para>
/// </summary>
public abstract class UiControl : UiElement
{
    private int heldFingers;

    /// <summary>A control that is not interactable shows dimmed and ignores fingers (they still do not reach the world).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// The close or cancel button of its window or panel: the back key presses it while it is the topmost one
    /// a finger could press (<see cref="UiSystem.PressCancel"/>).
    /// </summary>
    public bool Cancels { get; set; }

    /// <summary>The screen's or panel's main choice: it has the keyboard and pad focus when its screen or panel opens (<see cref="UiFocus"/>).</summary>
    public bool FocusFirst { get; set; }

    /// <summary>The name of the screen's method to call; empty calls none.</summary>
    public string Handler { get; set => field = value ?? ""; } = "";

    /// <summary>The object whose components receive the handler; null finds the nearest answering object upward.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>True while a finger that went down on the control is held over it.</summary>
    public bool IsPressed { get; internal set; }

    internal int HeldFingers
    {
        get => heldFingers;
        set => heldFingers = Math.Max(0, value);
    }

    /// <summary>Whether a finger can use the control now.</summary>
    public bool CanPress => Interactable && IsActiveAndEnabled;

    /// <summary>The object the handler goes to, or null when no object upward answers it.</summary>
    public SceneObject? HandlerTarget()
    {
        if (Handler.Length == 0)
            return null;
        if (Target is not null)
            return Target.IsDestroyed ? null : Target;
        for (var o = GameObject; o is not null; o = o.Parent)
        {
            var cs = o.Components;
            for (var i = 0; i < cs.Count; i++)
            {
                if (!cs[i].IsDestroyed && Messenger.Answers(cs[i].GetType(), Handler))
                    return o;
            }
        }

        return null;
    }

    /// <summary>A complete press (finger down and up on the control).</summary>
    internal abstract void Press();

    /// <summary>Presses the control as a finger would (a key, the pad); a control that cannot be pressed now ignores it.</summary>
    public void PressNow()
    {
        if (CanPress)
            Press();
    }

    /// <summary>Whether a press does anything: a handler or a listener (a bare button only keeps fingers from what is under it).</summary>
    internal virtual bool HasWork => Handler.Length > 0;

    /// <summary>A control switched off lets go of its fingers: switched on again, it is not pressed by them.</summary>
    protected internal override void OnDisable() => Engine.Ui.LetGo(this);

    protected void Notify<T>(T argument)
    {
        var target = HandlerTarget();
        if (target is not null)
            target.SendMessage(Handler, argument);
        else if (Handler.Length > 0)
            Engine.Log.Warning($"{GameObject.Path}: no object upward answers the handler '{Handler}'");
    }

    protected void SafeInvoke(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Engine.Log.Exception(this, what, e);
        }
    }
}

/// <summary>
/// A push button. A press calls the screen's <see cref="UiControl.Handler"/> with the button's scene object
/// (handlers tell buttons apart by the object's name), then the code listeners of <see cref="Clicked"/>.
/// </summary>
public sealed class Button : UiControl
{
    /// <summary>Listeners added by code (a level button that starts its level); called after the handler.</summary>
    public event Action<Button>? Clicked;

    /// <summary>Forgets every listener added by code.</summary>
    public void RemoveAllListeners() => Clicked = null;

    internal override bool HasWork => base.HasWork || Clicked is not null;

    internal override void Press()
    {
        if (!CanPress)
            return;
        Notify(GameObject);
        var listeners = Clicked;
        if (listeners is not null)
            SafeInvoke(() => listeners(this), nameof(Clicked));
    }
}

/// <summary>
/// An on/off switch. A press flips <see cref="IsOn"/>. Every real change of <see cref="IsOn"/> (a press or
/// code setting a different value) calls the screen's <see cref="UiControl.Handler"/> with the toggle and then
/// the code listeners of <see cref="ValueChanged"/>; setting the value it already has calls nothing. The
/// optional <see cref="Checkmark"/> object is shown while the toggle is on. Values bound by a scene file,
/// before the toggle wakes, set the state without calling anyone.
/// </summary>
public sealed class Toggle : UiControl
{
    private bool isOn;
    private bool awake;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            isOn = value;
            ShowCheckmark();
            if (awake)
                Changed();
        }
    }

    private SceneObject? checkmark;

    /// <summary>Shown while on, hidden while off.</summary>
    public SceneObject? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            if (awake)
                ShowCheckmark();
        }
    }

    public event Action<Toggle>? ValueChanged;

    internal override bool HasWork => true;

    /// <summary>Sets the state and calls nobody.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowCheckmark();
    }

    protected internal override void Awake()
    {
        awake = true;
        ShowCheckmark();
    }

    internal override void Press()
    {
        if (CanPress)
            IsOn = !isOn;
    }

    private void Changed()
    {
        Notify(this);
        var listeners = ValueChanged;
        if (listeners is not null)
            SafeInvoke(() => listeners(this), nameof(ValueChanged));
    }

    private void ShowCheckmark()
    {
        if (checkmark is { IsDestroyed: false } c)
            c.SetActive(isOn);
    }
}
