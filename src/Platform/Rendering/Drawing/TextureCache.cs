using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// Textures by sprite name, loaded once from assets/textures/NAME.png with premultiplied alpha and a chain of
/// smaller levels. <see cref="Request"/> starts reading and decoding a texture on a worker thread (the PNG,
/// the premultiplication and the smaller levels are all made there); <see cref="Pump"/> hands the finished
/// ones to the graphics device on the game thread, a few at a time, so no frame waits for a picture to be
/// decoded. <see cref="Get"/> of a texture never asked for still loads it there and then.
/// A name with no readable file is logged once and drawn with <see cref="Fallback"/>, a tidy grey placeholder,
/// so a missing picture shows where it should be and never stops the game.
/// </summary>
internal sealed partial class TextureCache : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly Engine engine;
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Job> pending = new(StringComparer.Ordinal);
    private readonly HashSet<Texture2D> opaque = new(ReferenceEqualityComparer.Instance);
    private readonly TextureWrites? writes;

    /// <summary>A texture at least this wide or high is loaded without the levels a small window cannot show.</summary>
    internal const int LargeTexture = 1024;
    private readonly List<string> done = new();
    private readonly List<string> stale = new();

    public TextureCache(GraphicsDevice device, Engine engine)
    {
        this.device = device;
        this.engine = engine;
        writes = TextureWrites.Open(out _);
        levels = PictureLevels.Read(engine.Resources, engine.Log);
        Fallback = MakeFallback(device);
    }

    /// <summary>A 64x64 light grey card with a darker edge and a diagonal: what a missing texture draws.</summary>
    public Texture2D Fallback { get; }

    private long uploaded;

    /// <summary>The bytes of pictures handed to the device since the last call (which starts the count again).</summary>
    public long TakeUploaded()
    {
        var bytes = uploaded;
        uploaded = 0;
        return bytes;
    }

    /// <summary>True while some texture asked for is still being decoded or waits to be handed to the device.</summary>
    public bool Loading => pending.Count > 0;

    /// <summary>Textures held by the device now (missing names not counted).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in textures.Values)
            {
                if (t is not null)
                    n++;
            }

            return n;
        }
    }

    /// <summary>
    /// How many of the largest levels large textures leave out: the art is made for a 1440-pixel-high window,
    /// and a window half as high samples the second level anyway, so it holds a quarter of the memory.
    /// </summary>
    public int SkipLevels { get; private set; }

    /// <summary>The levels to leave out for a window of this height; a change lets go of every texture (they load again).</summary>
    public bool FitToWindow(int windowHeight)
    {
        var skip = LevelsLeftOutFor(windowHeight);
        if (skip == SkipLevels)
            return false;
        SkipLevels = skip;
        foreach (var t in textures.Values)
            t?.Dispose();
        textures.Clear();
        opaque.Clear();
        return true;
    }

    /// <summary>
    /// The largest levels a window of this height can do without: one at 720 pixels or less (half the art's
    /// height), two at 360 or less, never more.
    /// </summary>
    internal static int LevelsLeftOutFor(int windowHeight)
    {
        var skip = 0;
        while (skip < 2 && (1440 >> (skip + 1)) >= windowHeight)
            skip++;
        return skip;
    }

    /// <summary>The size a texture was drawn at (its file's pixels), whatever levels were left out when it was loaded.</summary>
    public static (int Width, int Height) SizeOf(Texture2D texture) =>
        texture.Tag is FileSize f ? (f.Width, f.Height) : (texture.Width, texture.Height);

    private sealed record FileSize(int Width, int Height);

    /// <summary>
    /// True when every pixel of <paramref name="texture"/> covers what is under it (its file has no alpha):
    /// drawn untinted, it can go on the screen without blending, to the same pixels.
    /// </summary>
    public bool IsOpaque(Texture2D texture) => opaque.Contains(texture);

    /// <summary>True when <paramref name="name"/> can be drawn at once (loaded, or known to be missing).</summary>
    public bool IsReady(string name) => textures.ContainsKey(name);

    /// <summary>Starts decoding <paramref name="name"/> on a worker thread unless it is loaded or on its way.</summary>
    public void Request(string name)
    {
        if (name.Length == 0 || textures.ContainsKey(name) || pending.ContainsKey(name))
            return;
        var path = engine.Resources.FindFile("textures/" + name, ".png");
        if (path is null)
        {
            MarkMissing(name);
            return;
        }

        if (!TakeAhead(name))
            StartDecoding(name, path, SkipLevels, levels.LargestUse(name));
    }

    /// <summary>
    /// The decode of one texture on a worker thread. Apart from <see cref="Request"/>, which every frame calls
    /// for every picture on the screen: what the worker's closure holds is made only for a texture really
    /// on its way, never on the frames that find it loaded.
    /// </summary>
    private void StartDecoding(string name, string path, int skip, float largestUse)
    {
        var cancel = new CancellationTokenSource();
        var token = cancel.Token;
        pending.Add(name, new Job(Task.Run(() => Decode(path, skip, token, largestUse)), cancel));
    }

    /// <summary>Returns when a texture on its way is decoded (at once when one is), or after <paramref name="longest"/>.</summary>
    public void AwaitAny(TimeSpan longest)
    {
        if (pending.Count == 0)
            return;
        var tasks = new Task[pending.Count];
        var i = 0;
        foreach (var job in pending.Values)
        {
            if (job.Task.IsCompleted)
                return;
            tasks[i++] = job.Task;
        }

        Task.WaitAny(tasks, longest);
    }

    /// <summary>
    /// Hands decoded textures to the device until <paramref name="budget"/> is spent (at least one when any is
    /// ready); returns true when nothing asked for is still on its way.
    /// </summary>
    public bool Pump(TimeSpan budget)
    {
        if (pending.Count == 0)
            return true;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (name, job) in pending)
        {
            var task = job.Task;
            if (!task.IsCompleted)
                continue;
            if (done.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start) > budget)
                break;
            done.Add(name);
            if (!DecodedForNow(name, task.Result))
            {
                task.Result.Pixels?.Dispose();
                stale.Add(name);   // decoded for another window size or use: asked for again below
                continue;
            }

            textures[name] = Upload(name, task.Result);
        }

        foreach (var name in done)
            pending.Remove(name);
        done.Clear();
        foreach (var name in stale)
            Request(name);
        stale.Clear();
        return pending.Count == 0;
    }

    /// <summary>
    /// Lets go of every texture whose name is not in <paramref name="keep"/> (a scene that no longer shows it):
    /// loaded ones are freed on the device at once, before the next scene's pictures take their place, and
    /// ones still on their way are called off (a decode not yet begun never starts; one done is freed).
    /// True when some texture was freed.
    /// </summary>
    public bool Retain(IReadOnlySet<string> keep)
    {
        foreach (var (name, tex) in textures)
        {
            if (!keep.Contains(name))
                done.Add(name);
        }

        var freed = false;
        foreach (var name in done)
        {
            if (textures[name] is { } gone)
            {
                opaque.Remove(gone);
                Free(gone);
                freed = true;
            }

            textures.Remove(name);
        }

        // The smaller pictures lay in the C heap among other blocks: their pages go back to the system now,
        // before the next scene's pictures are decoded and made (a millisecond; the scene's first frame is
        // not drawn yet).
        if (freed && writes is not null)
            Hosting.NativeHeap.GiveBackFreed();
        done.Clear();
        foreach (var (name, job) in pending)
        {
            if (!keep.Contains(name))
                done.Add(name);
        }

        foreach (var name in done)
        {
            pending.Remove(name, out var job);
            CallOff(job!);
        }

        done.Clear();
        return freed;
    }

    /// <summary>Frees a texture let go of: on the device at once where OpenGL can be reached.</summary>
    private void Free(Texture2D texture)
    {
        if (writes is null)
            texture.Dispose();
        else
            writes.Free(texture);
    }

    /// <summary>Calls off a decode: one not begun never starts; the pixels of one done, or done later, are freed.</summary>
    internal static void CallOff(Job job)
    {
        job.Cancel.Cancel();
        if (job.Task.IsCompleted)
            FreePixels(job.Task);
        else
            _ = job.Task.ContinueWith(FreePixels, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void FreePixels(Task<Decoded> task)
    {
        if (task.IsCompletedSuccessfully)
            task.Result.Pixels?.Dispose();
    }

    /// <summary>A texture on its way: its decode on a worker thread, and how to call it off.</summary>
    internal sealed record Job(Task<Decoded> Task, CancellationTokenSource Cancel);

    /// <summary>The texture of a sprite name; the fallback (and <paramref name="missing"/> true) when it cannot be read.</summary>
    public Texture2D Get(string name, out bool missing)
    {
        if (!textures.TryGetValue(name, out var tex))
        {
            if (pending.Remove(name, out var job) && DecodedForNow(name, job.Task.Result))
            {
                tex = Upload(name, job.Task.Result);
            }
            else
            {
                if (job is not null)
                    CallOff(job);
                var path = engine.Resources.FindFile("textures/" + name, ".png");
                if (path is null)
                    MarkMissing(name);
                else
                    tex = Upload(name, Decode(path, SkipLevels, default, levels.LargestUse(name)));
            }

            textures[name] = tex;
        }

        missing = tex is null;
        return tex ?? Fallback;
    }

    /// <summary>
    /// Once a scene's pictures are in: the garbage of loading it (its file read, its objects made, the
    /// decoders' rows and files) is swept with one compacting collection, the kind that also hands the
    /// collector's emptied memory back to the system (2 to 3 ms, right after its first frame is on the
    /// screen), instead of leaving it to a full collection in the middle of play; the C heap gives back the
    /// pages its freed blocks left (under a millisecond).
    /// </summary>
    public static void ReturnDecodingMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Hosting.NativeHeap.GiveBackFreed();
    }

    private void MarkMissing(string name)
    {
        engine.Log.Warning($"texture '{name}' not found under textures/ (drawn as a grey placeholder)");
        textures[name] = null;
    }

    /// <summary>
    /// A decoded picture: the file's size, the levels of its chain kept (premultiplied RGBA, the first
    /// <see cref="Dropped"/> left out for a window that leaves out <paramref name="Skip"/>; freed once on the device), or why it could not be read.
    /// </summary>
    internal sealed record Decoded(int Width, int Height, PixelChain? Pixels, string? Error, int Skip = 0)
    {
        public int LevelWidth => Math.Max(1, Width >> Dropped);

        public int LevelHeight => Math.Max(1, Height >> Dropped);

        /// <summary>The levels actually left out (none of a small texture).</summary>
        public int Dropped { get; init; }

        /// <summary>The picture's largest use it was decoded for (0: none recorded).</summary>
        public float LargestUse { get; init; }

        /// <summary>The file has no alpha: every pixel is opaque.</summary>
        public bool Opaque { get; init; }
    }

    /// <summary>
    /// Reads and decodes a PNG with its smaller levels, leaving out the largest a window that leaves out
    /// <paramref name="skip"/> can do without (<see cref="PictureLevels.LeftOut"/>, for a picture whose largest
    /// use is <paramref name="largestUse"/>); runs on any thread and never throws.
    /// </summary>
    internal static Decoded Decode(string path, int skip = 0, CancellationToken cancel = default, float largestUse = 0)
    {
        try
        {
            if (cancel.IsCancellationRequested)
                return new Decoded(0, 0, null, "no longer wanted", skip);
            var file = File.ReadAllBytes(path);
            return DecodeFile(file, skip, cancel, largestUse);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or ArgumentException or UnauthorizedAccessException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            return new Decoded(0, 0, null, e.Message, skip);
        }
    }

    /// <summary>
    /// Decodes a picture file's bytes as <see cref="Decode"/> does; throws <see cref="InvalidDataException"/>
    /// (or an I/O error) for a file that is no picture the game can use.
    /// </summary>
    internal static Decoded DecodeFile(byte[] file, int skip, CancellationToken cancel = default, float largestUse = 0)
    {
        var header = PngDecoder.TryReadHeader(file);
        if (header is null)
            return DecodeAnyKind(file, skip, largestUse);
        var levels = PixelChain.LevelsOf(header.Width, header.Height);
        var dropped = Math.Min(PictureLevels.LeftOut(skip, largestUse, header.Width, header.Height), levels - 1);
        while (dropped > 0 && ((header.Width >> (dropped - 1)) < 2 || (header.Height >> (dropped - 1)) < 2))
            dropped--;
        var kept = (long)Math.Max(1, header.Width >> dropped) * Math.Max(1, header.Height >> dropped) * 4;
        using var lease = Budget.Take(kept + kept / 3);
        if (cancel.IsCancellationRequested)
            return new Decoded(0, 0, null, "no longer wanted", skip);
        return new Decoded(header.Width, header.Height, PngDecoder.Decode(file, header, dropped), null, skip) { Dropped = dropped, LargestUse = largestUse, Opaque = header.ColorType is 0 or 2 };
    }

    /// <summary>
    /// A PNG the game's own reader leaves alone (another depth, interlaced, a key colour), read by the general
    /// decoder. Textures are PNG files: anything else in their place is refused before the general decoder,
    /// which reads a dozen other formats, sees it; so is a picture larger than a texture may be, before its
    /// memory is taken. The decoder's complaints about a damaged file come out as <see cref="InvalidDataException"/>.
    /// </summary>
    internal static Decoded DecodeAnyKind(byte[] file, int skip, float largestUse = 0)
    {
        if (!PngDecoder.HasSignature(file))
            throw new InvalidDataException("it is not a PNG picture");
        ImageResult image;
        try
        {
            // The general decoder holds the whole picture and its decoding buffers at once.
            var info = ImageInfo.FromStream(new MemoryStream(file, false))
                ?? throw new InvalidDataException("the picture's header cannot be read");
            PngDecoder.CheckSize(info.Width, info.Height);
            using (Budget.Take(3L * info.Width * info.Height * 4))
                image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"the picture is damaged ({e.Message})", e);
        }

        var data = image.Data;
        Premultiply(data);
        var levels = PixelChain.FromTop(data, image.Width, image.Height);
        var dropped = Math.Min(PictureLevels.LeftOut(skip, largestUse, image.Width, image.Height), levels.Count - 1);
        if (dropped > 0)
        {
            using var whole = levels;
            levels = whole.From(dropped);
        }

        return new Decoded(image.Width, image.Height, levels, null, skip) { Dropped = dropped, LargestUse = largestUse };
    }

    /// <summary>
    /// Pictures are decoded side by side while the memory they are decoded into stays under about 24 MB (a
    /// larger one waits until it is alone), so a scene's pictures come quickly without lifting the game's
    /// memory by the sum of all of them.
    /// </summary>
    internal static readonly DecodeBudget Budget = new(24L << 20);

    /// <summary>The decoded picture onto the device, as a new texture; its pixels are freed whatever happens.</summary>
    private Texture2D? Upload(string name, Decoded decoded)
    {
        using var pixels = decoded.Pixels;
        if (pixels is null)
        {
            engine.Log.Warning($"texture '{name}' could not be read ({decoded.Error}); drawn as a grey placeholder");
            return null;
        }

        Texture2D? tex = null;
        try
        {
            tex = new Texture2D(device, pixels.Width, pixels.Height, pixels.Count > 1, SurfaceFormat.Color);
            for (var i = 0; i < pixels.Count && i < tex.LevelCount; i++)
            {
                var level = pixels.Level(i);
                if (writes is null || !writes.Write(tex, i, pixels.LevelWidth(i), pixels.LevelHeight(i), level))
                    tex.SetData(i, null, level.ToArray(), 0, level.Length);
                uploaded += level.Length;
            }

            tex.Tag = decoded.Dropped > 0 ? new FileSize(decoded.Width, decoded.Height) : null;
            if (decoded.Opaque)
                opaque.Add(tex);
            return tex;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            tex?.Dispose();
            engine.Log.Warning($"texture '{name}' could not be made ({e.Message}); drawn as a grey placeholder");
            return null;
        }
    }

    private static void Premultiply(byte[] rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            if (a == 255)
                continue;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }

    private static Texture2D MakeFallback(GraphicsDevice device)
    {
        const int n = 64;
        var data = new XnaColor[n * n];
        var fill = new XnaColor(200, 200, 205, 255);
        var edge = new XnaColor(120, 120, 130, 255);
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var border = x < 2 || y < 2 || x >= n - 2 || y >= n - 2;
                var diagonal = Math.Abs(x - y) <= 1 || Math.Abs(x - (n - 1 - y)) <= 1;
                data[y * n + x] = border || diagonal ? edge : fill;
            }
        }

        var tex = new Texture2D(device, n, n);
        tex.SetData(data);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            t?.Dispose();
        textures.Clear();
        opaque.Clear();
        foreach (var job in pending.Values)
            CallOff(job);
        pending.Clear();
        ForgetReadAhead();
        Fallback.Dispose();
    }
}
