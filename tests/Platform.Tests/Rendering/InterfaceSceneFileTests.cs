/*
 * Loads scenes from JSON text and checks that interface and animation components behave as the
 * file says. The first test goes the whole way: SceneFolder holds the file, Load builds the
 * objects, a frame runs the layout, and a finger press travels through the input to the handler on
 * MenuProbe. The second feeds in a malformed animation state and reads the load error instead.
 */
using System.Numerics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Tests.SceneFiles;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>A screen with a handler, for scene files.</summary>
public sealed class MenuProbe : Component
{
    /// <summary>
    /// Holds the name of each object whose handler ran, in order, so a test sees unwanted calls as
    /// well as missing ones.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Found by its name, which the scene file gives as the Handler of the button and the toggle;
    /// renaming it breaks that link without a compile error.
    /// </summary>
    public void OnClick(SceneObject g) => Calls.Add(g.Name);
}

public sealed class InterfaceSceneFileTests
{
    [Fact]
    public void An_interface_written_in_a_scene_file_lays_out_and_presses_as_written()
    {
        using var f = new SceneFolder().Scene("menu", """
            {
              "objects": [
                { "name": "girl", "components": [
                    { "type": "SpriteRenderer", "Sprite": "girl", "Color": "#ffffff80", "FlipX": true },
                    { "type": "Animator", "States": ["Idle: g1, g2 @ 4", "pickup: p1 @ 8 once > Idle"], "Transitions": ["pickup: * > pickup"] } ] },
                { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "MenuProbe" } ],
                  "children": [
                    { "name": "txtCoin", "position": [20, -20],
                      "components": [ { "type": "Text", "Value": "120", "Size": [160, 50], "Anchor": "TopLeft", "Alignment": "Left" } ] },
                    { "name": "btnStart", "position": [0, -100], "components": [
                        { "type": "Image", "Size": [240, 80], "Color": "#f0a040", "CornerRadius": 20 },
                        { "type": "Button", "Handler": "OnClick" } ],
                      "children": [ { "name": "label", "components": [ { "type": "Text", "Value": "Play" } ] } ] },
                    { "name": "ToggleMusic", "position": [300, -100], "components": [
                        { "type": "Image", "Size": [80, 80] },
                        { "type": "Toggle", "Handler": "OnClick", "IsOn": true, "Checkmark": "Canvas/ToggleMusic/on" } ],
                      "children": [ { "name": "on", "active": false } ] },
                    { "name": "mask", "components": [ { "type": "Mask", "Color": "#00000000" } ] }
                  ] }
              ]
            }
            """);
        f.Load("menu");
        // The size is set before the first frame, because the expected boxes below are worked out
        // for 1680x720.
        f.Engine.Input.SetScreenSize(1680, 720);
        f.Engine.RunFrame(1 / 60f);

        // Screen y grows upwards: a top-left anchor with offset (20, -20) puts the top edge at
        // 700, and the 50-high box starts at 720 - 20 - 50 = 650.
        Assert.Equal(new ScreenRect(20, 720 - 20 - 50, 160, 50), f.Find("Canvas/txtCoin").GetComponent<Text>()!.ScreenBounds);
        // Without an anchor in the file the offset counts from the screen centre: 840 + 0 and 360
        // - 100 = 260.
        Assert.Equal(new Vector2(840, 260), f.Find("Canvas/btnStart").GetComponent<Button>()!.ScreenBounds.Center);
        Assert.True(f.Find("Canvas/ToggleMusic/on").ActiveSelf);   // the bound state shows, and called nobody
        Assert.True(f.Find("girl").GetComponent<SpriteRenderer>()!.FlipX);
        Assert.Equal("g1", f.Find("girl").GetComponent<SpriteRenderer>()!.Sprite);

        // Down and up both arrive before the next frame, so a tap shorter than a frame must still
        // count as a click.
        f.Engine.Input.FingerDown(1, new Vector2(840, 260));
        f.Engine.Input.FingerUp(1);
        f.Engine.RunFrame(1 / 60f);
        f.Engine.RunFrame(1 / 60f);
        // Exactly one entry also proves that the toggle, which names the same handler, stayed
        // silent when its initial state was applied.
        Assert.Equal(new[] { "btnStart" }, f.Find("Canvas").GetComponent<MenuProbe>()!.Calls);
    }

    [Fact]
    public void A_badly_written_animation_state_fails_the_load_naming_the_file_object_and_field()
    {
        using var f = new SceneFolder().Scene("bad", """
            { "objects": [ { "name": "explode", "components": [
                { "type": "SpriteRenderer" },
                { "type": "Animator", "States": ["play: boom1, boom2 @ quick"] } ] } ] }
            """);
        // The word after @ has to be a number, as in "@ 4" above; "quick" is not one, and the
        // message must lead the scene's writer to the object, the field and the part at fault.
        var message = f.LoadError("bad");
        Assert.Contains("explode", message);
        Assert.Contains("States", message);
        Assert.Contains("frame rate", message);
    }
}
