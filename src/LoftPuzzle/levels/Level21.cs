using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 21: a saw comes slowly down on the bread, its two blades spinning at the feet of two poles.
/// Pinching moves the poles along the beam they hang from (spread: apart, close: together), and the
/// blades with them. Blades that meet
/// the bread cut it (the shared trigger's "level21" row sends "sawed"); once the saw has come down past
/// the bread it stops, and a tap takes the bread.
/// </summary>
internal sealed class Level21 : Level
{
    /// <summary>How far the saw comes down at every physics step.</summary>
    public const float DescentPerStep = 0.004f;

    /// <summary>Degrees each blade turns at every physics step while the saw comes down.</summary>
    public const float BladeTurnPerStep = 5f;

    /// <summary>How far every pinch update moves each pole, whatever its size.</summary>
    public const float PoleStep = 0.1f;

    /// <summary>
    /// How far a pole hangs from the saw's middle at most: its mount (0.44 wide) at the end of the beam
    /// (2.8 from the middle).
    /// </summary>
    public const float FarthestReach = 2.58f;

    /// <summary>How near a pole comes to the saw's middle: the teeth of the two blades (0.66 from the axle) touch.</summary>
    public const float NearestReach = 0.66f;

    /// <summary>The pole that moves left when the fingers spread.</summary>
    public SceneObject? pole1 { get; set; }

    /// <summary>The pole that moves right when the fingers spread.</summary>
    public SceneObject? pole2 { get; set; }

    /// <summary>The first blade; it turns clockwise.</summary>
    public SceneObject? saw1 { get; set; }

    /// <summary>The second blade; it turns anticlockwise.</summary>
    public SceneObject? saw2 { get; set; }

    public SceneObject? bread { get; set; }

    /// <summary>The saw coming down, above the bread at the start; its place is the height of the blades' axles.</summary>
    public SceneObject? sawDevice { get; set; }

    /// <summary>The saw has come down past the bread: it has stopped and the bread may be taken.</summary>
    public bool canpick;

    /// <summary>Between the start and the end of a pinch.</summary>
    public bool Pinching;

    protected override void FixedUpdate()
    {
        if (ended || canpick || sawDevice is null || bread is null)
            return;
        var t = sawDevice.Transform;
        t.Position += Vector3.Transform(new Vector3(0, -DescentPerStep, 0), t.Rotation);
        if (t.Position.Y < bread.Transform.Position.Y)
        {
            canpick = true;
            return;
        }

        turn(saw1, -BladeTurnPerStep);
        turn(saw2, BladeTurnPerStep);
    }

    /// <summary>Turns an object about its own z axis.</summary>
    internal static void turn(SceneObject? o, float degrees)
    {
        if (o is null)
            return;
        var t = o.Transform;
        t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
    }

    /// <summary>Also after the level has ended: the poles answer every pinch.</summary>
    public void OnPinch(PinchGesture? gesture)
    {
        if (gesture is null)
            return;
        switch (gesture.Phase)
        {
            case GesturePhase.Started:
                Pinching = true;
                break;
            case GesturePhase.Updated:
                if (!Pinching)
                    break;
                var s = gesture.Delta >= 0 ? 1f : -1f;
                shift(pole1, -PoleStep * s);
                shift(pole2, PoleStep * s);
                break;
            case GesturePhase.Ended:
                Pinching = false;
                break;
        }
    }

    /// <summary>
    /// Slides a pole along the beam it hangs from: its mount rides the beam as far as the beam's end, and
    /// the two poles come together no nearer than their blades touching. A pole keeps its side of the middle.
    /// </summary>
    private static void shift(SceneObject? pole, float dx)
    {
        if (pole is null)
            return;
        var p = pole.Transform.LocalPosition;
        var side = p.X < 0 ? -1f : 1f;
        var reach = Math.Clamp(MathF.Abs(p.X + dx), NearestReach, FarthestReach);
        pole.Transform.LocalPosition = p with { X = side * reach };
    }

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || locked || bread is null || gesture.Selection != bread || !canpick)
            return;
        bread.SetActive(false);
        win();
    }

    /// <summary>A blade met the bread.</summary>
    public void sawed()
    {
        fail();
        var explode = Engine.Scenes.Find("explode");
        if (explode is null || bread is null)
            return;
        explode.Transform.Position = bread.Transform.Position + new Vector3(0, 0.3f, 0);
        explode.GetComponent<Animator>()?.SetTrigger("play");
        Engine.Scenes.Destroy(explode, 0.6f);
        bread.SetActive(false);
    }
}
