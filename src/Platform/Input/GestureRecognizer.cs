using System.Numerics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Input;

/// <summary>
/// Turns fingers into gestures and sends them to the receiver the scene names (<see cref="GestureReceiver"/>).
/// The engine calls <see cref="Process"/> once a frame in step 4, after the interface has taken its fingers
/// (a finger captured by the interface makes no gesture) and after the frame's fixed steps, so selections see
/// the bodies where the last physics step left them. Times are real (unscaled) seconds.
/// <para>What each finger makes, independently of the others:</para>
/// <list type="bullet">
/// <item>finger hover: Enter for the object under it when it goes down or slides onto one, Exit when it
/// slides off or lifts; for a change from A to B in one frame, Exit A comes before Enter B;</item>
/// <item>finger move: Started on its first moving frame, Updated on every further moving frame, Ended once
/// it has been still for <see cref="GestureSettings.MoveStillTime"/> or when it lifts (a mouse reports at its
/// own rate, so a moving hand shows still frames between its moves);</item>
/// <item>drag: Started once it is <see cref="GestureSettings.DragStartDistance"/> from where it went down,
/// Updated every following frame it stays down, Ended when it lifts or is cancelled; the selection is the
/// object where it went down;</item>
/// <item>tap, when it lifts: the press was short and never went far enough to drag; the selection is the
/// object where it went down (a moving object clicked is taken even when it has flown on by the lift);</item>
/// <item>swipe, when it lifts: press to lift long and fast enough; the selection is where it went down.</item>
/// </list>
/// The first two fingers down (of those the recognizer follows) pinch: Started when the second lands, Updated
/// on each frame both move in opposite directions along the line between them and their distance changed,
/// Ended when either lifts. Injected pinch steps (<see cref="InputState.Pinch"/>) pinch as well.
/// <para>In a frame, fingers are handled in the order they went down; for each: Enter first, then moves and
/// drags, then on lifting tap and swipe, Exit last. The pinch comes after all fingers. Every record is one
/// reused object per kind, so recognizing allocates nothing.</para>
/// </summary>
public sealed class GestureRecognizer
{
    // Frame times are summed floats: a still spell of exactly the still time must not miss it by a rounding.
    private const float StillTimeSlack = 1e-4f;

    private readonly Engine engine;
    private readonly List<GestureReceiver> receivers = new(4);
    private readonly List<FingerTrack> tracks = new(10);
    private readonly Stack<FingerTrack> spareTracks = new(10);
    private readonly List<int> ignored = new(10);

    private readonly TapGesture tap = new();
    private readonly DragGesture drag = new();
    private readonly SwipeGesture swipe = new();
    private readonly PinchGesture pinch = new();
    private readonly FingerHoverGesture hover = new();
    private readonly FingerMoveGesture move = new();

    private GestureReceiver? receiver;
    private GestureReceiver? lastReceiver;

    private bool pinchOpen;
    private int pinchA = -1;
    private int pinchB = -1;
    private float pinchDistance;

    internal GestureRecognizer(Engine engine)
    {
        this.engine = engine;
        for (var i = 0; i < 10; i++)
            spareTracks.Push(new FingerTrack());
    }

    /// <summary>The receiver gestures go to now: the active one enabled last, or null.</summary>
    public GestureReceiver? Receiver
    {
        get
        {
            for (var i = receivers.Count - 1; i >= 0; i--)
            {
                if (receivers[i].IsActiveAndEnabled)
                    return receivers[i];
            }

            return null;
        }
    }

    /// <summary>
    /// Raised with every record right after its receiver has heard it, for tools that watch what the player's
    /// fingers made (the play script's gesture trace). The record is the reused one: read it during the call.
    /// </summary>
    public event Action<object>? Recognized;

    /// <summary>Replaces the ray through the main camera as the way a screen point selects an object (tests).</summary>
    internal Func<Vector2, SceneObject?>? SelectOverride { get; set; }

    internal void AddReceiver(GestureReceiver r)
    {
        receivers.Remove(r);
        receivers.Add(r);
    }

    internal void RemoveReceiver(GestureReceiver r) => receivers.Remove(r);

    internal void Process()
    {
        var input = engine.Input;
        receiver = Receiver;
        if (receiver != lastReceiver)
        {
            DropAll();
            lastReceiver = receiver;
        }

        var pairFound = 0;
        int a = -1, b = -1;
        Touch ta = default, tb = default;
        var count = input.TouchCount;
        for (var i = 0; i < count; i++)
        {
            var t = input.GetTouch(i);
            var lifting = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            var track = Find(t.FingerId);
            if (t.Phase == TouchPhase.Began)
            {
                // A fresh press is followed whatever its finger did before.
                ignored.Remove(t.FingerId);
                if (track is not null)
                    Release(track);
                track = null;
            }

            if (ignored.Contains(t.FingerId))
            {
                if (lifting)
                    ignored.Remove(t.FingerId);
                continue;
            }

            if (input.IsCaptured(t.FingerId) || receiver is null)
            {
                // The interface took it (or nobody listens): whatever it began ends here, and it makes nothing more.
                if (track is not null)
                {
                    Abandon(track);
                    Release(track);
                }

                if (!lifting)
                    ignored.Add(t.FingerId);
                continue;
            }

            if (t.Phase == TouchPhase.Began)
            {
                track = spareTracks.Count > 0 ? spareTracks.Pop() : new FingerTrack();
                tracks.Add(track);
                Begin(track, t);
            }
            else if (track is null)
            {
                // A finger first seen mid-press (it went down before this recognizer listened).
                if (!lifting)
                    ignored.Add(t.FingerId);
                continue;
            }
            else if (t.Phase == TouchPhase.Canceled)
            {
                Abandon(track);
                Release(track);
                continue;
            }
            else if (t.Phase == TouchPhase.Ended)
            {
                Lift(track, t);
                Release(track);
                continue;
            }
            else
            {
                Hold(track, t);
            }

            if (pairFound == 0)
            {
                a = t.FingerId;
                ta = t;
                pairFound = 1;
            }
            else if (pairFound == 1)
            {
                b = t.FingerId;
                tb = t;
                pairFound = 2;
            }
        }

        if (receiver is not null)
            ProcessPinch(pairFound == 2, a, b, ta, tb, engine.Input);
    }

    /// <summary>A new scene replaced the old: gestures under way belong to nobody now.</summary>
    internal void OnSceneReplaced() => DropAll();

    private void Begin(FingerTrack track, Touch t)
    {
        var r = receiver!;
        track.Id = t.FingerId;
        track.DownPosition = t.Position;
        track.Position = t.Position;
        track.DownTime = engine.Time.UnscaledNow;
        track.MaxDistance = 0f;
        track.Dragging = false;
        track.Moving = false;
        track.MoveSelection = null;
        track.Hover = null;
        track.LastMoveTime = track.DownTime;
        track.DownSelection = r.WantsTap || r.WantsDrag || r.WantsSwipe || r.WantsFingerHover ? Select(t.Position) : null;
        if (r.WantsFingerHover && track.DownSelection is not null)
        {
            track.Hover = track.DownSelection;
            SendHover(FingerHoverPhase.Enter, track.Hover);
        }
    }

    private void Hold(FingerTrack track, Touch t)
    {
        track.Position = t.Position;
        var distance = Vector2.Distance(t.Position, track.DownPosition);
        track.MaxDistance = MathF.Max(track.MaxDistance, distance);

        // Objects move under a still finger too (a running mouse), so this looks every frame.
        UpdateHover(track, t.Position);
        if (t.Phase == TouchPhase.Moved)
        {
            Moved(track, t);
        }
        else if (track.Moving && engine.Time.UnscaledNow - track.LastMoveTime >= GestureSettings.MoveStillTime - StillTimeSlack)
        {
            track.Moving = false;
            SendMove(GesturePhase.Ended, track);
        }

        if (track.Dragging)
        {
            SendDrag(GesturePhase.Updated, t.Position, track);
        }
        else if (distance >= Pixels(GestureSettings.DragStartDistance))
        {
            track.Dragging = true;
            SendDrag(GesturePhase.Started, t.Position, track);
        }
    }

    private void Lift(FingerTrack track, Touch t)
    {
        var r = receiver!;
        var distance = Vector2.Distance(t.Position, track.DownPosition);
        track.MaxDistance = MathF.Max(track.MaxDistance, distance);

        // A finger that slid on while lifting got there before it lifted: what it reached counts.
        UpdateHover(track, t.Position);
        if (t.DeltaPosition != Vector2.Zero)
            Moved(track, t);
        if (track.Moving)
        {
            track.Moving = false;
            SendMove(GesturePhase.Ended, track);
        }

        if (track.Dragging)
        {
            // The last stretch before lifting still carries the dragged object.
            if (t.DeltaPosition != Vector2.Zero)
                SendDrag(GesturePhase.Updated, t.Position, track);
            track.Dragging = false;
            SendDrag(GesturePhase.Ended, t.Position, track);
        }

        var duration = (float)(engine.Time.UnscaledNow - track.DownTime);
        if (r.WantsTap && track.MaxDistance < Pixels(GestureSettings.TapMaxMovement) && duration <= GestureSettings.TapMaxDuration)
        {
            tap.Selection = track.DownSelection;
            Send(r.TapMessage, tap);
        }

        if (r.WantsSwipe && distance >= Pixels(GestureSettings.SwipeMinDistance)
            && distance / MathF.Max(duration, 1e-4f) >= Pixels(GestureSettings.SwipeMinSpeed))
        {
            swipe.StartSelection = track.DownSelection;
            Send(r.SwipeMessage, swipe);
        }

        if (track.Hover is not null)
        {
            SendHover(FingerHoverPhase.Exit, track.Hover);
            track.Hover = null;
        }
    }

    private void UpdateHover(FingerTrack track, Vector2 position)
    {
        if (!receiver!.WantsFingerHover)
            return;
        var under = Select(position);
        if (under == track.Hover)
            return;
        if (track.Hover is not null)
            SendHover(FingerHoverPhase.Exit, track.Hover);
        track.Hover = under;
        if (under is not null)
            SendHover(FingerHoverPhase.Enter, under);
    }

    private void Moved(FingerTrack track, Touch t)
    {
        track.LastMoveTime = engine.Time.UnscaledNow;
        if (track.Moving)
        {
            SendMove(GesturePhase.Updated, track);
            return;
        }

        track.Moving = true;
        track.MoveSelection = receiver!.WantsFingerMove ? Select(t.Position - t.DeltaPosition) : null;
        SendMove(GesturePhase.Started, track);
    }

    /// <summary>The press was cancelled or taken away: continuous gestures end, nothing new is recognized.</summary>
    private void Abandon(FingerTrack track)
    {
        if (receiver is null)
            return;
        if (track.Moving)
        {
            track.Moving = false;
            SendMove(GesturePhase.Ended, track);
        }

        if (track.Dragging)
        {
            track.Dragging = false;
            SendDrag(GesturePhase.Ended, track.Position, track);
        }

        if (track.Hover is not null)
        {
            SendHover(FingerHoverPhase.Exit, track.Hover);
            track.Hover = null;
        }
    }

    private void ProcessPinch(bool pairDown, int a, int b, Touch ta, Touch tb, InputState input)
    {
        var r = receiver!;
        if (!r.WantsPinch)
        {
            pinchOpen = false;
            pinchA = pinchB = -1;
            return;
        }

        var continuing = pairDown && pinchA == a && pinchB == b;
        if (pinchA >= 0 && !continuing)
        {
            // The two fingers are not both down any more.
            pinchA = pinchB = -1;
            if (pinchOpen && !input.PinchInjected)
            {
                pinchOpen = false;
                SendPinch(GesturePhase.Ended, 0f);
            }
        }

        if (pairDown && !continuing)
        {
            pinchA = a;
            pinchB = b;
            pinchDistance = Vector2.Distance(ta.Position, tb.Position);
        }

        if (!pinchOpen && (pinchA >= 0 || input.PinchInjected))
        {
            pinchOpen = true;
            SendPinch(GesturePhase.Started, 0f);
        }

        if (continuing)
        {
            var between = tb.Position - ta.Position;
            var distance = between.Length();
            if (MathF.Abs(distance - pinchDistance) > GestureSettings.PinchMinDistanceChange && distance > 0f)
            {
                // Opposite directions along the line between the fingers: one toward the other, or both apart.
                var axis = between / distance;
                var alongA = Vector2.Dot(ta.DeltaPosition, axis);
                var alongB = Vector2.Dot(tb.DeltaPosition, axis);
                if ((alongA < 0f && alongB > 0f) || (alongA > 0f && alongB < 0f))
                {
                    var delta = distance - pinchDistance;
                    pinchDistance = distance;
                    SendPinch(GesturePhase.Updated, delta);
                }
            }
        }

        if (input.PinchStep != 0 && pinchOpen)
            SendPinch(GesturePhase.Updated, input.PinchStep * Pixels(GestureSettings.PinchStepDistance));

        if (pinchOpen && pinchA < 0 && !input.PinchInjected)
        {
            pinchOpen = false;
            SendPinch(GesturePhase.Ended, 0f);
        }
    }

    private void DropAll()
    {
        var input = engine.Input;
        for (var i = tracks.Count - 1; i >= 0; i--)
            Release(tracks[i]);
        ignored.Clear();
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                ignored.Add(t.FingerId);
        }

        pinchOpen = false;
        pinchA = pinchB = -1;
    }

    private FingerTrack? Find(int fingerId)
    {
        for (var i = 0; i < tracks.Count; i++)
        {
            if (tracks[i].Id == fingerId)
                return tracks[i];
        }

        return null;
    }

    private void Release(FingerTrack track)
    {
        tracks.Remove(track);
        track.Hover = null;
        track.DownSelection = null;
        track.MoveSelection = null;
        spareTracks.Push(track);
    }

    private SceneObject? Select(Vector2 screenPoint)
    {
        if (SelectOverride is { } select)
            return select(screenPoint);
        return engine.Physics.Select(screenPoint);
    }

    private float Pixels(float referencePixels) => GestureSettings.Pixels(referencePixels, engine.Input.ScreenHeight);

    private void SendHover(FingerHoverPhase phase, SceneObject selection)
    {
        hover.Phase = phase;
        hover.Selection = selection;
        Send(receiver!.FingerHoverMessage, hover);
    }

    private void SendMove(GesturePhase phase, FingerTrack track)
    {
        if (!receiver!.WantsFingerMove)
            return;
        move.Phase = phase;
        move.Selection = track.MoveSelection;
        Send(receiver.FingerMoveMessage, move);
    }

    private void SendDrag(GesturePhase phase, Vector2 position, FingerTrack track)
    {
        if (!receiver!.WantsDrag)
            return;
        drag.Phase = phase;
        drag.Position = position;
        drag.Selection = track.DownSelection;
        Send(receiver.DragMessage, drag);
    }

    private void SendPinch(GesturePhase phase, float delta)
    {
        pinch.Phase = phase;
        pinch.Delta = delta;
        Send(receiver!.PinchMessage, pinch);
    }

    private void Send<T>(string message, T record)
        where T : class
    {
        var target = receiver!;
        if (target.IsDestroyed)
            return;
        target.GameObject.SendMessage(message, record);
        Recognized?.Invoke(record);
    }

    private sealed class FingerTrack
    {
        public int Id;
        public Vector2 DownPosition;
        public Vector2 Position;
        public double DownTime;
        public double LastMoveTime;
        public float MaxDistance;
        public bool Dragging;
        public bool Moving;
        public SceneObject? DownSelection;
        public SceneObject? MoveSelection;
        public SceneObject? Hover;
    }
}
