using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Input;

/// <summary>
/// Names the object that hears the player's gestures and the messages they arrive as. Put it on the level
/// root: while it is active and enabled it is the recognizer's receiver (the one enabled last, when several
/// are), and every recognized gesture is sent to its object as a message carrying the gesture's record.
/// A scene changes a message name to match its level script ("tapBread" instead of "OnTap"), turns a gesture
/// off with its Receive flag, or silences it with an empty name. Gestures already under way when the
/// receiver changes are dropped; fingers that were down then make no gesture until they lift.
/// </summary>
public sealed class GestureReceiver : Component
{
    public string TapMessage = "OnTap";
    public string DragMessage = "OnDrag";
    public string SwipeMessage = "OnSwipe";
    public string PinchMessage = "OnPinch";
    public string FingerHoverMessage = "OnFingerHover";
    public string FingerMoveMessage = "OnFingerMove";

    public bool ReceiveTap = true;
    public bool ReceiveDrag = true;
    public bool ReceiveSwipe = true;
    public bool ReceivePinch = true;
    public bool ReceiveFingerHover = true;
    public bool ReceiveFingerMove = true;

    internal bool WantsTap => ReceiveTap && !string.IsNullOrEmpty(TapMessage);

    internal bool WantsDrag => ReceiveDrag && !string.IsNullOrEmpty(DragMessage);

    internal bool WantsSwipe => ReceiveSwipe && !string.IsNullOrEmpty(SwipeMessage);

    internal bool WantsPinch => ReceivePinch && !string.IsNullOrEmpty(PinchMessage);

    internal bool WantsFingerHover => ReceiveFingerHover && !string.IsNullOrEmpty(FingerHoverMessage);

    internal bool WantsFingerMove => ReceiveFingerMove && !string.IsNullOrEmpty(FingerMoveMessage);

    protected internal override void OnEnable() => Engine.Gestures.AddReceiver(this);

    protected internal override void OnDisable() => Engine.Gestures.RemoveReceiver(this);
}
