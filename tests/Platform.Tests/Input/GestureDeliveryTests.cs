/*
 * Checks which object hears a gesture, under what message name, and when a finger must stay
 * unheard. Most tests drive the gesture fixture, whose objects A, B and C lie in bands of x, by
 * moving fingers and running frames, then compare the lines its GestureLog wrote in order. A
 * finger has effect only when a frame runs, so the place of each Frame call among the presses,
 * captures and scene changes is part of the test. The last two classes use real colliders and a
 * camera instead, one with a scene built in code and one with a scene read from JSON.
 */
using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Tests.Physics;

namespace LoftPuzzle.Platform.Tests.Input;

public sealed class GestureDeliveryTests
{
    /// <summary>
    /// Each row is a label, a change to the receiver and the tap lines expected from one tap on A.
    /// A name with no matching method gives no line and no failure.
    /// </summary>
    public static TheoryData<string, Action<GestureReceiver>, string[]> Receivers => new()
    {
        { "defaults", _ => { }, new[] { "OnTap A" } },
        { "the first level's name", r => r.TapMessage = "tapBread", new[] { "tapBread A" } },
        { "the second level's name", r => r.TapMessage = "tap", new[] { "tap A" } },
        { "a name nobody answers", r => r.TapMessage = "tapCup", Array.Empty<string>() },
        { "taps not wanted", r => r.ReceiveTap = false, Array.Empty<string>() },
        { "tap silenced", r => r.TapMessage = "", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Receivers))]
    public void Taps_arrive_under_the_name_the_scene_gives_them(string setup, Action<GestureReceiver> configure, string[] expected)
    {
        // The label only tells the rows apart in the test results.
        _ = setup;
        var f = new GestureFixture(configure);
        f.Stroke(150, 150, 1);
        Assert.Equal(expected, f.Lines.Where(l => !l.StartsWith("OnFingerHover", StringComparison.Ordinal)));
        Assert.Equal(new[] { "OnFingerHover Enter A", "OnFingerHover Exit A" }, f.Of("OnFingerHover"));   // the rest comes as before
    }

    [Fact]
    public void A_renamed_drag_arrives_under_its_new_name_only()
    {
        var f = new GestureFixture(r =>
        {
            // With hover and finger moves off, the whole log can be compared below, which also
            // shows that nothing arrives as OnDrag.
            r.DragMessage = "dragBasket";
            r.ReceiveFingerHover = false;
            r.ReceiveFingerMove = false;
        });
        f.Stroke(150, 190, 2);
        // Two steps from 150 to 190 are 20 px each: the first starts the drag at 170, the second
        // updates it at 190, and the lift ends it there.
        Assert.Equal(new[] { "dragBasket Started A 170,360", "dragBasket Updated A 190,360", "dragBasket Ended A 190,360" }, f.Lines);
    }

    [Fact]
    public void A_finger_captured_by_the_interface_makes_no_gesture_while_another_finger_does()
    {
        var f = new GestureFixture();
        f.Down(150, finger: 0);
        // The capture comes before the first frame, so the gestures never see this finger free.
        f.Input.Capture(0);     // it went down on a button
        f.Down(550, finger: 1);
        f.Frame();
        // Going from A's band to B's would make hover, move and drag lines if the finger were not
        // captured.
        f.Down(400, finger: 0);
        f.Frame();
        f.Up(finger: 0);
        f.Up(finger: 1);
        f.Frame();
        Assert.Equal(new[] { "OnFingerHover Enter C", "OnFingerHover Exit C" }, f.Of("OnFingerHover"));
        Assert.Equal(new[] { "OnTap C" }, f.Of("OnTap"));
        Assert.Empty(f.Of("OnDrag"));
        Assert.Empty(f.Of("OnFingerMove"));
        Assert.Empty(f.Of("OnSwipe"));
    }

    private sealed class ClickLog : Component
    {
        public List<string> Clicks { get; } = new();

        public void OnClick(SceneObject button) => Clicks.Add(button.Name);
    }

    [Fact]
    public void A_press_on_an_interface_button_clicks_it_and_makes_no_gesture_on_the_object_behind()
    {
        var f = new GestureFixture();
        var canvas = f.Game.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The log sits on the canvas, the button's parent, so the click has to get from the button
        // to a handler above it.
        var clicks = canvas.AddComponent<ClickLog>();
        var button = f.Game.Scene.CreateObject("btnTip", canvas);     // 200x100 at the centre: pixels 540..740 x 310..410
        button.AddComponent<Image>().Size = new Vector2(200, 100);
        button.AddComponent<Button>().Handler = "OnClick";
        f.Stroke(640, 640, 1);      // C lies behind the button
        // At y 100 this press is outside the button's 310..410 but still in C's band, so it shows
        // that C can be tapped where nothing covers it.
        f.Stroke(600, 600, 1, fromY: 100, toY: 100);
        Assert.Equal(new[] { "btnTip" }, clicks.Clicks);
        Assert.Equal(new[] { "OnFingerHover Enter C", "OnTap C", "OnFingerHover Exit C" }, f.Lines);
    }

    [Fact]
    public void A_finger_taken_by_the_interface_mid_press_ends_what_it_began()
    {
        var f = new GestureFixture();
        f.Down(150);
        f.Frame();
        f.Down(200);
        f.Frame();
        // The drag has begun at 200 by now. The move to 250 comes after the capture, so the drag
        // must end at 200, and neither a tap nor a swipe may follow.
        f.Input.Capture(0);
        f.Down(250);
        f.Frame();
        f.Up();
        f.Frame();
        Assert.Equal(
            new[] { "OnFingerHover Enter A", "OnFingerMove Started A", "OnDrag Started A 200,360", "OnFingerMove Ended A", "OnDrag Ended A 200,360", "OnFingerHover Exit A" },
            f.Lines);
    }

    [Fact]
    public void Without_an_active_receiver_nothing_is_sent_and_fingers_down_meanwhile_wait_for_their_lift()
    {
        var f = new GestureFixture();
        // A frame has to run with the receiver off, or the press would not have begun unheard.
        f.Receiver.Enabled = false;
        f.Down(150);
        f.Frame();
        f.Receiver.Enabled = true;
        f.Down(180);
        f.Frame();      // this press began unheard: it stays unheard
        f.Up();
        f.Frame();
        Assert.Empty(f.Lines);
        f.Stroke(350, 350, 1);
        Assert.Equal(new[] { "OnFingerHover Enter B", "OnTap B", "OnFingerHover Exit B" }, f.Lines);
    }

    [Fact]
    public void The_receiver_enabled_last_hears_the_gestures_and_the_earlier_one_again_when_it_goes()
    {
        var f = new GestureFixture();
        var other = f.Game.Scene.CreateObject("menuRoot");
        // This receiver joins after the fixture's own, so it takes the first stroke. Hover is off
        // to leave the tap as its one line.
        other.AddComponent<GestureReceiver>().ReceiveFingerHover = false;
        var otherLog = other.AddComponent<GestureLog>();
        f.Stroke(150, 150, 1);
        other.SetActive(false);
        f.Stroke(350, 350, 1);
        // Each log sits beside its own receiver, so the two lists show that no stroke was heard by
        // both.
        Assert.Equal(new[] { "OnTap A" }, otherLog.Lines);
        Assert.Equal(new[] { "OnFingerHover Enter B", "OnTap B", "OnFingerHover Exit B" }, f.Lines);
    }

    [Fact]
    public void A_press_that_outlives_its_scene_makes_no_gesture_in_the_next()
    {
        var f = new GestureFixture();
        f.Engine.Scenes.Register("next", s =>
        {
            var root = s.CreateObject("gameContainer");
            root.AddComponent<GestureReceiver>();
            root.AddComponent<GestureLog>();
        });
        f.Down(150);
        f.Frame();
        // The finger is still down from the first scene, and the test does not lift it until the
        // new scene has run a frame with it moved to 400.
        f.Engine.Scenes.LoadScene("next");
        f.Frame();
        var log = f.Engine.Scenes.Find("gameContainer")!.GetComponent<GestureLog>()!;
        f.Down(400);
        f.Frame();
        f.Up();
        f.Frame();
        Assert.Empty(log.Lines);
        // The next scene creates only the receiver's object, yet B is hit, so the fixture's bands
        // outlast the change of scene.
        f.Stroke(350, 350, 1);
        Assert.Equal(new[] { "OnFingerHover Enter B", "OnTap B", "OnFingerHover Exit B" }, log.Lines);
    }
}

public sealed class GestureSelectionTests
{
    [Fact]
    public void Gestures_select_by_the_camera_ray_through_the_colliders_of_the_scene()
    {
        GestureLog? log = null;
        var game = new TestGame(s =>
        {
            s.MainCamera();
            var root = s.CreateObject("gameContainer");
            root.AddComponent<GestureReceiver>().ReceiveFingerMove = false;
            log = root.AddComponent<GestureLog>();
            s.Box("stick", new Vector3(-2, 0, 0), Vector3.One);
            s.Box("trap", new Vector3(2, 0, 0), Vector3.One);
        });
        var camera = game.Engine.MainCamera!;
        var input = game.Engine.Input;
        // Going through WorldToScreen lets the test name places in world units. By the lines
        // expected below, x -1.5 falls on pixel 532 and x 2 on 784, which is 72 px a unit.
        void Finger(float x) => input.FingerDown(0, camera.WorldToScreen(new Vector3(x, 0, 0)));

        Finger(-2);
        game.Frames(1);
        // Steps of 0.5 are exact in a float, so the loop does reach 2, the centre of the trap.
        for (var x = -1.5f; x <= 2f; x += 0.5f)
        {
            Finger(x);
            game.Frames(1);
        }

        input.FingerUp(0);
        game.Frames(1);
        Finger(0);      // between the two: nothing
        game.Frames(1);
        input.FingerUp(0);
        game.Frames(1);

        var lines = log!.Lines.Where(l => !l.StartsWith("OnDrag Updated", StringComparison.Ordinal)).ToList();
        // The drag and the swipe keep the stick they began on even though the finger lifts over
        // the trap, while hover follows what is under the finger. The last press hits nothing and
        // is still sent as a tap, with no selection.
        Assert.Equal(
            new[]
            {
                "OnFingerHover Enter stick", "OnDrag Started stick 532,360", "OnFingerHover Exit stick",
                "OnFingerHover Enter trap", "OnDrag Ended stick 784,360", "OnSwipe stick", "OnFingerHover Exit trap", "OnTap -",
            },
            lines);
    }
}

/// <summary>The first level's answer to taps, as a scene file names it.</summary>
internal sealed class BreadTapProbe : Component
{
    public List<string> Taps { get; } = new();

    /// <summary>
    /// The method name must match TapMessage in the scene text below. A tap that hit nothing is
    /// written as "-".
    /// </summary>
    public void tapBread(TapGesture g) => Taps.Add(g.Selection?.Name ?? "-");
}

public sealed class GestureReceiverSceneFileTests
{
    [Fact]
    public void A_scene_file_names_the_receiver_and_its_message_names()
    {
        // The type names here must match the class names, so renaming BreadTapProbe means changing
        // this text too.
        using var folder = new LoftPuzzle.Platform.Tests.SceneFiles.SceneFolder().Scene("level1", """
            {
              "objects": [
                { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
                { "name": "gameContainer", "components": [
                    { "type": "BreadTapProbe" },
                    { "type": "GestureReceiver", "TapMessage": "tapBread", "ReceiveFingerHover": false, "ReceiveFingerMove": false }
                ] },
                { "name": "bread", "position": [1, 1, 0], "components": [ { "type": "BoxCollider", "Size": [1, 1, 1] } ] },
              ]
            }
            """);
        var scene = folder.Load("level1");
        var probe = scene.Roots.Single(o => o.Name == "gameContainer").GetComponent<BreadTapProbe>()!;
        var input = folder.Engine.Input;
        input.FingerDown(0, folder.Engine.MainCamera!.WorldToScreen(new Vector3(1, 1, 0)));
        folder.Engine.RunFrame(1f / 60f);
        input.FingerUp(0);
        folder.Engine.RunFrame(1f / 60f);
        // The probe answers only to tapBread, so an entry here shows that the message name was
        // read from the scene text.
        Assert.Equal(new[] { "bread" }, probe.Taps);
    }
}
