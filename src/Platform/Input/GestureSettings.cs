using System.Numerics;

namespace LoftPuzzle.Platform.Input;

/// <summary>
/// Every number that decides how the player's hands are read: the recognizer's thresholds and the desktop
/// stand-ins for touch, tilt and shake. Tune the feel of the game here and nowhere else.
/// <para>Distances are given in reference pixels of a 720-pixel-high screen and scaled to the real screen's
/// height (<see cref="Pixels"/>): the view always shows the same world height, so a threshold covers the same
/// part of the scene in a small window and in fullscreen.</para>
/// </summary>
public static class GestureSettings
{
    /// <summary>The screen height the pixel distances below are written for.</summary>
    public const float ReferenceHeight = 720f;

    // --- Recognizer ---

    /// <summary>
    /// How far a finger must get from where it went down before it counts as dragging (reference pixels).
    /// A resting fingertip rolls and a hand on a mouse trembles by a few pixels; 8 is past that, yet small
    /// enough that a basket or a stick follows the finger without a felt delay. A press that never gets this
    /// far is a tap candidate, so a tap and a drag can never both come from one press.
    /// </summary>
    public const float DragStartDistance = 8f;

    /// <summary>
    /// The longest press that still counts as a tap (seconds of real time). Children and casual players press
    /// deliberately, so this is longer than a phone's snappy default; a held finger (the mouse level) is
    /// seconds long and never mistaken for a tap.
    /// </summary>
    public const float TapMaxDuration = 0.5f;

    /// <summary>
    /// How long a moving finger must be still before its movement ends (seconds of real time). A mouse reports
    /// at its own rate, often slower than the frames, and a rubbing hand slows at every turn: frames without
    /// motion come in between moves. Two such frames at 60 a second (33 ms) are under this, so a rub stays one movement;
    /// a finger that really stops ends its movement after about a twentieth of a second.
    /// </summary>
    public const float MoveStillTime = 0.05f;

    /// <summary>The farthest a tapping finger may wander from its press point: exactly where a drag would start.</summary>
    public const float TapMaxMovement = DragStartDistance;

    /// <summary>
    /// The shortest stroke, press point to lift point, that can be a swipe (reference pixels): about a
    /// fourteenth of the screen's height, a deliberate flick rather than a slipping tap.
    /// </summary>
    public const float SwipeMinDistance = 50f;

    /// <summary>
    /// The slowest average speed of a swipe, press to lift (reference pixels per second): a flick crosses the
    /// whole screen height in well under a second, while carrying an object to a place is slower than this
    /// and stays a plain drag.
    /// </summary>
    public const float SwipeMinSpeed = 600f;

    /// <summary>
    /// The smallest change of the distance between two pinching fingers that makes an update (pixels, not
    /// scaled): any real movement of both fingers counts, only rounding noise does not.
    /// </summary>
    public const float PinchMinDistanceChange = 0.001f;

    /// <summary>
    /// The change of finger distance reported for one injected pinch step (a mouse-wheel notch or a play
    /// script's pinch step), in reference pixels: what two fingers spreading for one frame typically cover.
    /// </summary>
    public const float PinchStepDistance = 12f;

    /// <summary>
    /// How long an injected pinch stays open after its last step (seconds of real time), so that turning the
    /// wheel notch after notch is one pinch and not one per notch.
    /// </summary>
    public const float PinchStepLinger = 0.25f;

    // --- Desktop stand-ins ---

    /// <summary>
    /// How fast a held arrow key tilts the stand-in device toward its side (g per second of real time): from
    /// level to a full tilt of 1 g in two thirds of a second. A key is all or nothing where a hand tilts a
    /// phone by degrees, so the lean grows while the key is held: a short press nudges what slides a little
    /// (a fifth of a second, about a fifth of a unit; a third of a second, under a unit) and a longer one
    /// carries it on at full speed.
    /// </summary>
    public const float TiltRate = 1.5f;

    /// <summary>
    /// How fast the stand-in device goes back toward level when the key is let go (or the other key is
    /// pressed), g per second of real time: from a full tilt to level in a sixth of a second, so what slides
    /// stops soon after the key, where the player let go.
    /// </summary>
    public const float TiltReturnRate = 6f;

    /// <summary>
    /// The jolt one shake adds to the accelerometer for exactly one fixed step (g). The shake detector of the
    /// levels compares the change from its slowly filtered value with 2 g; the filter has already followed a
    /// jolt by 1/60 of it on that step, so a jolt must exceed 2 / (1 - 1/60), about 2.034 g. 3 g clears that
    /// with room to spare, along the device's long axis (y), which the tilt never touches: a tilt held or
    /// easing in x cannot cancel part of it.
    /// </summary>
    public static readonly Vector3 ShakeJolt = new(0f, 3f, 0f);

    /// <summary>
    /// How long a shake waits for a fixed step to read it (seconds of real time). With the game paused no step
    /// comes; a shake made then is dropped, as the phone's shaking would be, instead of going off later.
    /// </summary>
    public const float ShakeJoltLifetime = 0.25f;

    /// <summary>The shortest stroke of the mouse in one direction that counts toward a shake (reference pixels).</summary>
    public const float MouseShakeStrokeLength = 60f;

    /// <summary>
    /// The slowest stroke that counts toward a shake (reference pixels per second, the stroke's average): a hard
    /// shake moves the mouse at several thousand, a calm wiggle or an ordinary aiming move at a few hundred.
    /// </summary>
    public const float MouseShakeStrokeSpeed = 1200f;

    /// <summary>How many quick strokes, each reversing the one before, make one shake.</summary>
    public const int MouseShakeStrokes = 4;

    /// <summary>The longest pause between two counted strokes (seconds): a shake is one continuous motion.</summary>
    public const float MouseShakeStrokeGap = 0.3f;

    /// <summary>A distance in reference pixels as real pixels on a screen <paramref name="screenHeight"/> pixels high.</summary>
    public static float Pixels(float referencePixels, int screenHeight) => referencePixels * screenHeight / ReferenceHeight;
}
