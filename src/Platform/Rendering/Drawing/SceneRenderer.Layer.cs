using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// The still part at the back of a frame (a room's walls, floor and the things hung on them) drawn once into
/// a picture of the window's size and copied to the screen as one opaque quad, pixel for pixel, while it
/// stays still; <see cref="BackLayer"/> decides which part and when it is drawn afresh. The copy is cheaper
/// than drawing the part again quad by quad with blending, most of all on a software renderer.
/// </summary>
public sealed partial class SceneRenderer
{
    private readonly BackLayer backLayer = new();
    private RenderTarget2D? backPicture;

    /// <summary>
    /// Readies the still part's picture for this frame, drawing it afresh when it is due (then the frame goes
    /// on into <paramref name="target"/>); returns the first entry of the list still to be drawn over it, or
    /// 0 when there is no such picture.
    /// </summary>
    private int BackLayerFor(RenderTarget2D? target, int opaque)
    {
        var step = backLayer.Next(list, recordedSize, clearColor, shownSize == recordedSize && shownClear == clearColor);
        // A frame without the picture keeps its memory for the next one (a scene's first frames, a shake of
        // the camera): made and let go again and again, it would leave the heap larger each time.
        if (step == BackLayerStep.None)
            return 0;

        if (step == BackLayerStep.Build || backPicture is null)
        {
            var (w, h) = recordedSize;
            if (backPicture is null || backPicture.Width != w || backPicture.Height != h)
            {
                backPicture?.Dispose();
                backPicture = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }

            device.SetRenderTarget(backPicture);
            device.Clear(clearColor);
            Play(0, backLayer.Kept, opaque);
            device.SetRenderTarget(target);
        }

        return backLayer.Kept;
    }

    /// <summary>The still part's picture on the screen: one opaque quad, each pixel copied from the pixel it was drawn to.</summary>
    private void ShowBackLayer()
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(backPicture!, XnaVector2.Zero, XnaColor.White);
        batch.End();
    }

    private void DropBackLayer()
    {
        backLayer.Forget(list);
        backPicture?.Dispose();
        backPicture = null;
    }
}
