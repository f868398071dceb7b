using System.Numerics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Input;

// The records a level's gesture handlers receive. The recognizer owns one record of each kind and fills it
// again for every message, so a handler reads it during the call and keeps no reference to it. They are
// plain classes with setters so that tests can hand a made-up record straight to a handler.
// Positions are screen pixels, origin at the bottom left, y up (the space of the main camera's rays).
// A selection is the scene object whose collider the camera ray through the point hits first, or null.

/// <summary>Phases of the continuous gestures (drag, pinch, finger move).</summary>
public enum GesturePhase
{
    Started,
    Updated,
    Ended,
}

/// <summary>Phases of a finger hovering over an object.</summary>
public enum FingerHoverPhase
{
    Enter,
    Exit,
}

/// <summary>One recognized single tap: a finger went down and up again quickly without wandering off.</summary>
public sealed class TapGesture
{
    /// <summary>The object at the tap point, or null for empty space.</summary>
    public SceneObject? Selection { get; set; }
}

/// <summary>One finger dragging: Started once it has moved far enough, Updated every frame it stays down, Ended once.</summary>
public sealed class DragGesture
{
    public GesturePhase Phase { get; set; }

    /// <summary>The finger's current screen position.</summary>
    public Vector2 Position { get; set; }

    /// <summary>The object where the finger went down; the same for the whole drag.</summary>
    public SceneObject? Selection { get; set; }
}

/// <summary>One recognized swipe: a quick, long enough stroke of one finger, reported when it lifts.</summary>
public sealed class SwipeGesture
{
    /// <summary>The object where the swipe began.</summary>
    public SceneObject? StartSelection { get; set; }
}

/// <summary>Two fingers pinching: Started, Updated when they spread or close, Ended.</summary>
public sealed class PinchGesture
{
    public GesturePhase Phase { get; set; }

    /// <summary>Change of the distance between the fingers since the previous Updated, in pixels: positive apart, negative together.</summary>
    public float Delta { get; set; }
}

/// <summary>The object under a pressed finger changed: Exit for the one it left, Enter for the one it is now over.</summary>
public sealed class FingerHoverGesture
{
    public FingerHoverPhase Phase { get; set; }

    /// <summary>The object entered or left; never null in a record the recognizer delivers.</summary>
    public SceneObject? Selection { get; set; }
}

/// <summary>A pressed finger moving: Started on its first moving frame, Updated while it keeps moving, Ended when it stops or lifts.</summary>
public sealed class FingerMoveGesture
{
    public GesturePhase Phase { get; set; }

    /// <summary>The object under the finger where this movement started.</summary>
    public SceneObject? Selection { get; set; }
}
