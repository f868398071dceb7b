using System.Numerics;
using LoftPuzzle.Platform.Scenes;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// Draws an engine's frame with MonoGame (frame step 9): the main camera's background, the world sprites far
/// to near through the main camera (wherever it has been moved or shaken to), then the canvases in their
/// order, then the masks over everything. Colours are straight alpha in the game and premultiplied here.
/// A texture that cannot be read is drawn as a grey placeholder; nothing here throws for bad content.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    private static readonly Color DefaultBackground = new(0.93f, 0.87f, 0.76f, 1f);
    private readonly GraphicsDevice device;
    private readonly Engine engine;
    private readonly SpriteBatch batch;
    private readonly DrawList list;
    private readonly DrawList warming;
    private readonly TextureCache textures;
    private readonly Shapes shapes;
    private readonly TextDrawer texts;
    private readonly List<SpriteRenderer> order = new(256);
    private readonly HashSet<Component> reported = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> sceneTextures = new(StringComparer.Ordinal);
    private readonly Action<Scene> onSceneLoaded;
    private readonly Action onFrameEnded;
    private bool sceneAsked;
    private bool laidOut;
    private bool recorded;
    private XnaColor clearColor;
    private XnaColor shownClear;
    private (int Width, int Height) recordedSize;
    private (int Width, int Height) shownSize;
    private bool sweepDue;
    private readonly DecodingSweep sweep = new();
    private bool textsWarmed;

    /// <summary>How long a frame may spend handing decoded textures to the device.</summary>
    private static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(12);

    public SceneRenderer(GraphicsDevice device, Engine engine)
        : this(device, engine, null)
    {
    }

    /// <summary>
    /// A renderer whose text faces were read elsewhere while the device was made (<see cref="TextDrawer.ReadFaces"/>;
    /// null reads them here), and with the pictures of its first screen decoded ahead (<see cref="TextureCache.ReadAhead"/>), when any.
    /// </summary>
    internal SceneRenderer(GraphicsDevice device, Engine engine, Task<TextDrawer.Faces>? faces, TextureCache.PicturesAhead? pictures = null)
    {
        this.device = device;
        this.engine = engine;
        batch = new SpriteBatch(device);
        list = new DrawList(device);
        warming = new DrawList(device);
        textures = new TextureCache(device, engine);
        textures.Adopt(pictures);
        shapes = new Shapes(device);
        texts = faces is null ? new TextDrawer(engine) : new TextDrawer(engine, faces.GetAwaiter().GetResult());
        onSceneLoaded = PrepareScene;
        onFrameEnded = AskForScene;
        engine.Scenes.SceneLoaded += onSceneLoaded;
        engine.FrameEnded += onFrameEnded;
        textures.FitToWindow(device.PresentationParameters.BackBufferHeight);
        PrepareScene(engine.Scenes.Active);
    }

    /// <summary>True while textures of the scene are still being decoded or handed to the device.</summary>
    public bool Loading => textures.Loading;

    /// <summary>
    /// Gets this frame ready to be drawn: lays the interface out, asks for every texture something on the
    /// screen shows, and hands finished ones to the device (a few milliseconds at most). Returns false while
    /// a texture shown this frame is still on its way; the host then keeps the last picture on the screen
    /// and holds the game until it returns true, so a scene never shows up piece by piece and no frame
    /// waits for a picture to be decoded.
    /// </summary>
    public bool PrepareFrame()
    {
        AskForScene();
        if (sweepDue)
            FrameShown();
        textures.ReloadOutgrown();
        if (textures.FitToWindow(device.PresentationParameters.BackBufferHeight))
        {
            foreach (var name in sceneTextures)
                textures.Request(name);
        }

        engine.Ui.UpdateLayout();
        laidOut = true;
        var sprites = engine.Ui.Sprites;
        for (var i = 0; i < sprites.Count; i++)
        {
            if (sprites[i].IsVisible)
                textures.Request(sprites[i].Sprite);
        }

        var elements = engine.Ui.Elements;
        for (var i = 0; i < elements.Count; i++)
        {
            if (elements[i] is Image { Sprite.Length: > 0 } image && image.IsActiveAndEnabled)
                textures.Request(image.Sprite);
        }

        textures.Pump(UploadBudget);
        for (var i = 0; i < sprites.Count; i++)
        {
            if (sprites[i].IsVisible && !textures.IsReady(sprites[i].Sprite))
                return Hold();
        }

        for (var i = 0; i < elements.Count; i++)
        {
            if (elements[i] is Image { Sprite.Length: > 0 } image && image.IsActiveAndEnabled && !textures.IsReady(image.Sprite))
                return Hold();
        }

        // The first frame drawn with all of a scene's pictures in is the one time the decoding garbage is
        // swept up, once that frame is on the screen.
        if (sweep.FrameReady(textures.Loading, textures.TakeUploaded()))
            sweepDue = true;
        return true;
    }

    /// <summary>
    /// The frame waits for its pictures: the game (its clock too) stands still and the last picture stays up,
    /// so nothing jumps and no frame is spent decoding. A scene's entry (its first frames, where what its
    /// objects make as they start is shown too) is where nearly all of it happens.
    /// </summary>
    private bool Hold()
    {
        if (!textsWarmed)
        {
            textsWarmed = true;
            WarmTexts(device.Viewport.Height);
        }

        GiveBackWhileHeld();
        return false;
    }

    /// <summary>
    /// While a scene's first frame waits for its pictures, its texts are laid out and their glyphs drawn into
    /// the font's atlas (into a list that is thrown away), in the order the frame will draw them: the frame
    /// that shows the scene then finds them ready instead of doing that work after the pictures came.
    /// </summary>
    private void WarmTexts(int screenHeight)
    {
        if (!texts.HasFont)
            return;
        var elements = engine.Ui.Elements;
        for (var i = 0; i < elements.Count; i++)
        {
            if (elements[i] is not Text text || text.IsDestroyed || !text.IsActiveAndEnabled)
                continue;
            try
            {
                DrawText(text, screenHeight, warming);
            }
            catch (Exception e)
            {
                Report(text, e);
            }
        }

        warming.Clear();
    }

    /// <summary>
    /// While a frame is held: hands decoded textures to the device for a few milliseconds (and has the pages
    /// their freed copies left in the C heap given back once enough of them went onto the device); true when
    /// none is on its way.
    /// </summary>
    public bool PumpTextures()
    {
        var done = textures.Pump(UploadBudget);
        GiveBackWhileHeld();
        return done;
    }

    private void GiveBackWhileHeld()
    {
        if (sweep.FrameHeld(textures.TakeUploaded()))
            Hosting.NativeHeap.GiveBackFreed();
    }

    /// <summary>While a frame waits for its pictures: returns when one of them is decoded, or after <paramref name="longest"/>.</summary>
    public void AwaitTextures(TimeSpan longest) => textures.AwaitAny(longest);

    /// <summary>
    /// After a frame was put on the screen (the host calls it): the first frame with all of a scene's pictures
    /// in is followed by one compacting collection of the decoding garbage, so the scene shows up first; the
    /// game's very first frame by the readying of the still part's copy.
    /// </summary>
    public void FrameShown()
    {
        // What the first screen did not ask for of the pictures read ahead is let go.
        textures.ForgetReadAhead();
        WarmBackLayer();
        if (!sweepDue)
            return;
        sweepDue = false;
        TextureCache.ReturnDecodingMemory();
    }

    /// <summary>
    /// A scene was loaded: every texture its objects can show (inactive ones and animation frames too) is
    /// noted, to be decoded from the end of the frame, and textures that neither it nor the objects kept
    /// across scenes show are let go (called off if still on their way).
    /// </summary>
    private void PrepareScene(Scene scene)
    {
        sceneTextures.Clear();
        foreach (var root in scene.Roots)
            CollectTextures(root.Transform);
        foreach (var kept in engine.Scenes.Survivors)
        {
            if (!kept.IsDestroyed)
                CollectTextures(kept.Transform);
        }

        sweep.SceneLoaded();
        largestUses?.Write(engine.Log);
        textsWarmed = false;
        if (textures.Retain(sceneTextures))
            LetGoOfBoundPictures();
        sceneAsked = false;
    }

    /// <summary>
    /// The textures of the scene loaded last start decoding on worker threads, once the frame that loaded it is
    /// over (or at its first drawn frame): a scene replaced in the frame it came (the splash, which opens the
    /// main menu at once) is never shown, so its pictures are never decoded.
    /// </summary>
    private void AskForScene()
    {
        if (sceneAsked)
            return;
        sceneAsked = true;
        foreach (var name in sceneTextures)
            textures.Request(name);
    }

    private RenderTarget2D? tiny;

    /// <summary>
    /// The software renderer keeps the pictures the last frame drew with bound until the next draw, freed or
    /// not, and the next draw is the new scene's first frame, once all its pictures are in: the last frame's
    /// panel and advert stayed in memory beside the new room while it loaded. One pixel drawn into a picture
    /// of its own binds another in their place (nothing on the screen changes; the next frame drawn draws the
    /// whole window).
    /// </summary>
    private void LetGoOfBoundPictures()
    {
        tiny ??= new RenderTarget2D(device, 1, 1, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        device.SetRenderTarget(tiny);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(textures.Fallback, Vector2.Zero, new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1), XnaColor.White);
        batch.End();
        device.SetRenderTarget(null);
    }

    private void CollectTextures(Transform t)
    {
        foreach (var c in t.Owner.Components)
        {
            switch (c)
            {
                case SpriteRenderer { Sprite.Length: > 0 } r:
                    sceneTextures.Add(r.Sprite);
                    break;
                case Image { Sprite.Length: > 0 } image:
                    sceneTextures.Add(image.Sprite);
                    break;
                case Animator animator:
                    animator.GetFrameNames(sceneTextures);
                    break;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
            CollectTextures(t.GetChild(i));
    }

    /// <summary>
    /// Works out this frame's picture without drawing it: every quad of the world, the interface and the masks,
    /// in order. Returns false when it is exactly the picture drawn last (same window size and background
    /// too): a host may then leave the screen as it is. <see cref="Draw"/> draws what was recorded.
    /// </summary>
    public bool Record()
    {
        var vp = device.Viewport;
        var camera = engine.MainCamera is { IsDestroyed: false } c && c.IsActiveAndEnabled ? c : null;
        clearColor = ToXna(camera?.Background ?? DefaultBackground);
        recordedSize = (vp.Width, vp.Height);
        list.Clear();
        if (camera is not null)
            DrawWorld(camera, vp.Height);
        if (!laidOut)
            engine.Ui.UpdateLayout();
        laidOut = false;
        DrawInterface(vp.Height);
        DrawMasks(vp.Width, vp.Height);
        DrawPadCursor(vp.Height);
        recorded = true;
        return !(list.SameAsShown() && clearColor == shownClear && recordedSize == shownSize);
    }

    /// <summary>Draws the frame into the window: the one recorded this frame, or a new one.</summary>
    public void Draw() => DrawInto(null);

    /// <summary>Draws the frame into <paramref name="target"/> (the window when null): the one recorded this frame, or a new one.</summary>
    private void DrawInto(RenderTarget2D? target)
    {
        if (!recorded)
            Record();
        recorded = false;
        // The pictures at the back that cover what is under them (the room's walls and floors, a menu's
        // background) go on without blending: the same pixels for less work, and blending starts above them.
        DrawWithBackLayer(target, OpaqueLead());
        list.MarkShown();
        shownClear = clearColor;
        shownSize = recordedSize;
        texts.Sweep();
        if (reported.Count > 0)
            reported.RemoveWhere(static c => c.IsDestroyed);
    }

    /// <summary>Draws entries <paramref name="from"/> to <paramref name="to"/> of the list: those before <paramref name="opaque"/> without blending, the rest blended.</summary>
    private void Play(int from, int to, int opaque)
    {
        if (from < opaque)
        {
            var end = Math.Min(opaque, to);
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            list.Play(batch, from, end);
            batch.End();
            from = end;
        }

        if (from >= to)
            return;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        list.Play(batch, from, to);
        batch.End();
    }

    /// <summary>How many entries at the start of the list draw an opaque picture untinted (white, fully opaque).</summary>
    private int OpaqueLead()
    {
        var n = 0;
        while (n < list.Count && list.ColorAt(n) == XnaColor.White && textures.IsOpaque(list.TextureAt(n)))
            n++;
        return n;
    }

    /// <summary>
    /// Draws the frame into an off-screen picture of the window's size and writes it as a PNG (opaque, in the
    /// colours shown). The folder is created when missing. Returns false (and logs why) when it cannot be written.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        var pp = device.PresentationParameters;
        var w = Math.Max(1, pp.BackBufferWidth);
        var h = Math.Max(1, pp.BackBufferHeight);
        try
        {
            using var target = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None);
            device.SetRenderTarget(target);
            try
            {
                DrawInto(target);
            }
            finally
            {
                device.SetRenderTarget(null);
            }

            var data = new XnaColor[w * h];
            target.GetData(data);
            for (var i = 0; i < data.Length; i++)
                data[i].A = 255;
            using var picture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
            picture.SetData(data);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using var file = File.Create(path);
            picture.SaveAsPng(file, w, h);
            engine.Log.Event("screenshot", ("path", path), ("width", w), ("height", h));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            engine.Log.Error($"screenshot '{path}' could not be written: {e.Message}");
            return false;
        }
    }

    private void DrawWorld(Camera camera, int screenHeight)
    {
        engine.Ui.GetSpriteDrawOrder(order);
        var pixelsPerUnit = 1f / camera.UnitsPerPixel;
        for (var i = 0; i < order.Count; i++)
        {
            var r = order[i];
            try
            {
                DrawSprite(r, pixelsPerUnit, camera, screenHeight);
            }
            catch (Exception e)
            {
                Report(r, e);
            }
        }

        order.Clear();
    }

    private void DrawSprite(SpriteRenderer r, float pixelsPerUnit, Camera camera, int screenHeight)
    {
        var tex = textures.Get(r.Sprite, out var missing);
        var (fileWidth, fileHeight) = TextureCache.SizeOf(tex);
        var size = r.WorldSize(fileWidth, fileHeight) * pixelsPerUnit;
        var at = camera.WorldToScreen(r.Transform.Position);
        var scale = r.Transform.LossyScale;
        var effects = SpriteEffects.None;
        if (r.FlipX ^ (scale.X < 0))
            effects |= SpriteEffects.FlipHorizontally;
        if (r.FlipY ^ (scale.Y < 0))
            effects |= SpriteEffects.FlipVertically;
        var drawn = new XnaVector2(size.X / tex.Width, size.Y / tex.Height);
        var angle = -AngleZ(r.Transform.Rotation);
        if (!missing)
            Measure(r.Sprite, tex, drawn, angle, screenHeight);
        list.Add(
            tex,
            new XnaVector2(at.X, screenHeight - at.Y),
            null,
            Premultiplied(r.Color),
            angle,
            new XnaVector2(tex.Width / 2f, tex.Height / 2f),
            drawn,
            effects);
    }

    private void DrawInterface(int screenHeight)
    {
        var elements = engine.Ui.Elements;
        // While the pad's cursor is what A presses with, the ring gives way to it.
        var focused = engine.Ui.Focus.RingShown && !engine.Input.PadCursor.Visible ? engine.Ui.Focus.Current?.GameObject : null;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.IsDestroyed || !e.IsActiveAndEnabled)
                continue;
            try
            {
                if (focused is not null && ReferenceEquals(e.GameObject, focused))
                {
                    DrawFocusRing(engine.Ui.Focus.Current!, screenHeight);
                    focused = null;
                }

                switch (e)
                {
                    case Image image:
                        DrawImage(image, screenHeight);
                        break;
                    case Text text:
                        DrawText(text, screenHeight, list);
                        break;
                }
            }
            catch (Exception ex)
            {
                Report(e, ex);
            }
        }
    }

    private void DrawImage(Image image, int screenHeight)
    {
        var bounds = image.ScreenBounds;
        var box = GiveWay(image, RectangleF.FromScreen(bounds, screenHeight), screenHeight, out _);
        var color = WithFeedback(image, image.Color);
        if (image.Sprite.Length > 0)
        {
            var tex = textures.Get(image.Sprite, out var missing);
            if (image.PreserveAspect)
            {
                var (fileWidth, fileHeight) = TextureCache.SizeOf(tex);
                box = Fit(box, fileWidth, fileHeight);
            }

            var angle = -AngleZ(image.Transform.Rotation);
            var drawn = new XnaVector2(box.Width / tex.Width, box.Height / tex.Height);
            if (!missing)
                Measure(image.Sprite, tex, drawn, angle, screenHeight);
            list.Add(
                tex,
                new XnaVector2(box.X + box.Width / 2f, box.Y + box.Height / 2f),
                null,
                Premultiplied(color),
                angle,
                new XnaVector2(tex.Width / 2f, tex.Height / 2f),
                drawn,
                SpriteEffects.None);
            return;
        }

        var unit = UnitScale(image);
        var radius = image.CornerRadius * unit;
        var outline = image.OutlineWidth * unit;
        if (outline > 0)
        {
            shapes.RoundedBox(list, box, radius, Premultiplied(WithFeedback(image, image.OutlineColor)));
            box = box.Inset(outline);
            radius = MathF.Max(0, radius - outline);
        }

        shapes.RoundedBox(list, box, radius, Premultiplied(color));
    }

    private void DrawText(Text text, int screenHeight, DrawList into)
    {
        if (!texts.HasFont)
            return;
        var box = GiveWay(text, RectangleF.FromScreen(text.ScreenBounds, screenHeight), screenHeight, out var shrink);
        texts.Draw(into, text, box, text.FontSize * UnitScale(text) * shrink, Premultiplied(WithFeedback(text, text.Color)));
    }

    private void DrawMasks(int width, int height)
    {
        var masks = engine.Ui.Masks;
        for (var i = 0; i < masks.Count; i++)
        {
            var m = masks[i];
            if (m.IsDestroyed || !m.IsActiveAndEnabled || m.Color.A <= 0)
                continue;
            shapes.Box(list, new RectangleF(0, 0, width, height), Premultiplied(m.Color));
        }
    }

    /// <summary>Something that cannot be drawn is skipped; its first failure is logged, the frame goes on.</summary>
    private void Report(Component c, Exception e)
    {
        if (reported.Add(c))
            engine.Log.Exception(c, "draw", e);
    }

    /// <summary>How much a held control shrinks, and how far (a share of its height) it sinks toward its lip.</summary>
    internal const float PressedScale = 0.95f;

    internal const float PressedSink = 0.03f;

    /// <summary>
    /// A held control gives way under the finger: its pictures and words shrink a little about its middle
    /// and sink toward its lip. <paramref name="shrink"/> is what a text's size is multiplied by.
    /// </summary>
    private static RectangleF GiveWay(UiElement element, RectangleF box, int screenHeight, out float shrink)
    {
        shrink = 1f;
        var control = UiSystem.ControlOf(element);
        if (control is null || !control.IsPressed || !control.Interactable)
            return box;
        shrink = PressedScale;
        return Pressed(box, RectangleF.FromScreen(control.ScreenBounds, screenHeight));
    }

    /// <summary>Where <paramref name="box"/> is drawn while the control whose box is <paramref name="control"/> is held (top-left origin, y down).</summary>
    internal static RectangleF Pressed(RectangleF box, RectangleF control)
    {
        var cx = control.X + control.Width / 2f;
        var cy = control.Y + control.Height / 2f;
        var sink = control.Height * PressedSink;
        return new RectangleF(
            cx + (box.X - cx) * PressedScale,
            cy + (box.Y - cy) * PressedScale + sink,
            box.Width * PressedScale,
            box.Height * PressedScale);
    }

    /// <summary>Pressed controls darken; controls that cannot be used are dimmed.</summary>
    private static Color WithFeedback(UiElement element, Color color)
    {
        var control = UiSystem.ControlOf(element);
        if (control is null)
            return color;
        if (!control.Interactable)
            return new Color(color.R * 0.75f, color.G * 0.75f, color.B * 0.75f, color.A * 0.6f);
        if (control.IsPressed)
            return new Color(color.R * 0.8f, color.G * 0.8f, color.B * 0.8f, color.A);
        return color;
    }

    /// <summary>Screen pixels per canvas unit for this element (the canvas scale and every scale above it).</summary>
    private static float UnitScale(UiElement element) => MathF.Abs(element.Transform.LossyScale.Y);

    private static RectangleF Fit(RectangleF box, int texWidth, int texHeight)
    {
        var s = MathF.Min(box.Width / texWidth, box.Height / texHeight);
        var w = texWidth * s;
        var h = texHeight * s;
        return new RectangleF(box.X + (box.Width - w) / 2f, box.Y + (box.Height - h) / 2f, w, h);
    }

    /// <summary>The turn about z in radians (counterclockwise as the player sees it).</summary>
    private static float AngleZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W);

    private static XnaColor ToXna(Color c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), 1f);

    private static XnaColor Premultiplied(Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    public void Dispose()
    {
        engine.Scenes.SceneLoaded -= onSceneLoaded;
        engine.FrameEnded -= onFrameEnded;
        largestUses?.Write(engine.Log);
        batch.Dispose();
        tiny?.Dispose();
        DropBackLayer();
        textures.Dispose();
        shapes.Dispose();
        texts.Dispose();
    }
}
