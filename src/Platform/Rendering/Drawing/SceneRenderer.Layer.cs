using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// The still part at the back of a frame (a room's walls, floor and the things hung on them) is drawn as
/// ever, then copied off the screen into a picture of the window's size; while it stays still, the frames
/// after put that copy back as one opaque quad, pixel for pixel, and draw only the rest over it.
/// <see cref="BackLayer"/> decides which part and when it is drawn afresh. Putting the copy back is far
/// cheaper than drawing the part again quad by quad with blending, most of all on a software renderer; and
/// as the copy is of the screen's own pixels, the picture is the one drawn without it to the last bit.
/// </summary>
public sealed partial class SceneRenderer
{
    private readonly BackLayer backLayer = new();
    private ScreenCopy? screenCopy;
    private bool screenCopyTried;
    private Texture2D? backPicture;
    private int backPictureName;
    private bool backPictureFromWindow;
    private bool backLayerWarmed;

    /// <summary>
    /// Draws the recorded frame, cleared to its background, into what is being drawn (the window, or the
    /// picture <paramref name="target"/>): with the still part's picture where there is one.
    /// </summary>
    private void DrawWithBackLayer(RenderTarget2D? target, int opaque)
    {
        var step = CanCopy() ? backLayer.Next(list, recordedSize, clearColor, shownSize == recordedSize && shownClear == clearColor) : BackLayerStep.None;
        if (step == BackLayerStep.Show && backPicture is null)
            step = BackLayerStep.Build;
        device.Clear(clearColor);
        switch (step)
        {
            case BackLayerStep.Show:
                ShowBackLayer();
                Play(backLayer.Kept, list.Count, opaque);
                return;
            case BackLayerStep.Build:
                // The copy may be given up on (and the layer with it): the rest still starts where the lead ended.
                var kept = backLayer.Kept;
                Play(0, kept, opaque);
                CopyBackLayer(target is null);
                Play(kept, list.Count, opaque);
                return;
            default:
                Play(0, list.Count, opaque);
                return;
        }
    }

    private bool CanCopy()
    {
        if (!screenCopyTried)
        {
            screenCopyTried = true;
            screenCopy = ScreenCopy.Open(out var problem);
            if (screenCopy is null)
                GiveUpCopying(problem ?? "no copy of the screen to be had");
        }

        return screenCopy is not null;
    }

    /// <summary>
    /// Every frame is drawn quad by quad from now on (the same pictures, at the old cost), said once in the log:
    /// where the screen cannot be copied, or a picture made to copy into has no OpenGL name.
    /// </summary>
    private void GiveUpCopying(string why)
    {
        screenCopy = null;
        engine.Log.Warning($"the still back of a frame is drawn quad by quad: {why}");
    }

    /// <summary>
    /// Once, right after the first frame is on the screen (before the next is begun, which draws over all of
    /// it): the still part's picture is made at the window's size, and a copy into it and one onto the
    /// screen are done, so the software renderer readies the copy and the opaque one-to-one quad then, in the
    /// game's first moment, rather than in the first frame of play that keeps a still part, which it held up
    /// by a few tens of milliseconds.
    /// </summary>
    private void WarmBackLayer()
    {
        if (backLayerWarmed || !CanCopy())
            return;
        backLayerWarmed = true;
        var pp = device.PresentationParameters;
        if (!MakeBackPicture(pp.BackBufferWidth, pp.BackBufferHeight))
            return;
        screenCopy!.Copy(backPictureName, backPicture!.Width, backPicture.Height);
        backPictureFromWindow = true;
        ShowBackLayer();
    }

    /// <summary>
    /// Makes the still part's picture <paramref name="w"/> x <paramref name="h"/> unless it is that already;
    /// false when it cannot be copied into, and then copying is given up on for good (made and let go again
    /// each frame, a picture the window's size would only churn the device's memory).
    /// </summary>
    private bool MakeBackPicture(int w, int h)
    {
        if (backPicture is null || backPicture.Width != w || backPicture.Height != h)
        {
            backPicture?.Dispose();
            backPicture = new Texture2D(device, Math.Max(1, w), Math.Max(1, h), false, SurfaceFormat.Color);
            backPictureName = screenCopy!.NameOf(backPicture);
        }

        if (backPictureName != 0)
            return true;
        DropBackLayer();
        GiveUpCopying("a picture made to copy into has no OpenGL name");
        return false;
    }

    /// <summary>
    /// What is drawn so far becomes the still part's picture. The picture keeps its memory through frames
    /// drawn without it (a scene's first frames, a shaking camera): made and let go again and again, it would
    /// leave the heap larger each time. It goes with a new window size.
    /// </summary>
    private void CopyBackLayer(bool fromWindow)
    {
        var (w, h) = recordedSize;
        if (!MakeBackPicture(w, h))
            return;

        screenCopy!.Copy(backPictureName, w, h);
        backPictureFromWindow = fromWindow;
    }

    /// <summary>
    /// The still part's picture on the screen: one opaque quad, each pixel copied from the pixel it was taken
    /// from. OpenGL keeps the window's rows bottom first and a picture's top first, so a copy of the window
    /// is turned back.
    /// </summary>
    private void ShowBackLayer()
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(backPicture!, XnaVector2.Zero, null, XnaColor.White, 0f, XnaVector2.Zero, 1f, backPictureFromWindow ? SpriteEffects.FlipVertically : SpriteEffects.None, 0f);
        batch.End();
    }

    private void DropBackLayer()
    {
        backLayer.Forget(list);
        backPicture?.Dispose();
        backPicture = null;
        backPictureName = 0;
    }
}
