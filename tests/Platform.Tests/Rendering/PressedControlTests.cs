using LoftPuzzle.Platform.Rendering.Drawing;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>A held control gives way: everything drawn for it shrinks about its middle and sinks toward its lip.</summary>
public sealed class PressedControlTests
{
    [Fact]
    public void A_held_buttons_picture_and_label_shrink_about_its_middle_and_sink()
    {
        // A 200 x 80 button at (100, 300), top-left origin with y down, and its label inside it.
        var button = new RectangleF(100, 300, 200, 80);
        var label = new RectangleF(150, 320, 100, 40);

        var picture = SceneRenderer.Pressed(button, button);
        var text = SceneRenderer.Pressed(label, button);

        Assert.True(picture.Width < button.Width && picture.Height < button.Height);
        // Still centred across, and lower than before (y grows downward).
        Assert.Equal(button.X + button.Width / 2, picture.X + picture.Width / 2, 3);
        Assert.True(picture.Y + picture.Height / 2 > button.Y + button.Height / 2);
        // The label keeps its place inside the button: the same share of the way across and down.
        Assert.Equal((label.X - button.X) / button.Width, (text.X - picture.X) / picture.Width, 3);
        Assert.Equal((label.Y - button.Y) / button.Height, (text.Y - picture.Y) / picture.Height, 3);
    }
}
