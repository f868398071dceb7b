/*
 * Builds a test scene in code and writes the asset folder that goes with it. Build and WriteAssets
 * are called separately and are tied together only by texture names such as "smoke_disc", so a
 * renamed texture must change in both. The disc texture is made without an image library: DiscPng
 * computes the pixels, Png compresses the rows, and Chunk wraps each section with its length and
 * checksum.
 */
using System.IO.Compression;
using System.Numerics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Rendering;

using Text = LoftPuzzle.Platform.Rendering.Text;

/// <summary>
/// A small scene that shows every kind of drawing once, for windowed checks and screenshots: world sprites
/// at three depths (one half see-through, one with soft edges, one whose texture is missing), English and
/// Russian texts, a rounded button with a label, a top-left HUD text and a faint mask over everything.
/// <see cref="WriteAssets"/> makes an asset folder for it: the game's fonts and a generated texture.
/// </summary>
internal static class RenderSmokeScene
{
    public const string Name = "renderSmoke";

    /// <summary>Builds the scene; <paramref name="sprites"/> extra small sprites are spread over the view (for benchmarks).</summary>
    public static void Build(Scene s, int sprites = 0)
    {
        // The camera stands at z -10 and looks toward larger z, so a smaller z is nearer: "glass"
        // at -1 lies in front of "bread" at 0 and "wall" at 2.
        var camera = s.CreateObject("Main Camera", null, new Vector3(0, 0, -10));
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();

        Sprite(s, "wall", "smoke_disc", new Vector3(-2.2f, 1.2f, 2), new Vector2(3, 3), new Color(0.3f, 0.5f, 0.9f, 1));
        // A zero size means the texture's natural size. At 200 pixels a unit, the 200-pixel disc
        // is one unit wide.
        Sprite(s, "bread", "smoke_disc", new Vector3(-1.2f, 0.6f, 0), Vector2.Zero, Color.White);
        Sprite(s, "glass", "smoke_disc", new Vector3(-0.4f, 1.4f, -1), new Vector2(1.6f, 1.6f), new Color(1, 1, 1, 0.5f));
        var turned = Sprite(s, "turned", "smoke_disc", new Vector3(2.6f, 1.8f, 0), new Vector2(1.4f, 0.7f), new Color(0.9f, 0.3f, 0.3f, 1));
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        // WriteAssets writes no texture of this name, which is what makes this the missing-texture
        // case.
        Sprite(s, "missing", "no_such_texture", new Vector3(4.5f, -2.5f, 0), new Vector2(1, 1), Color.White);
        // The game's own bread at its natural size (200 texture pixels a unit), and mirrored.
        Sprite(s, "realBread", "bread", new Vector3(-5f, -2.5f, 0), Vector2.Zero, Color.White);
        Sprite(s, "realBreadMirrored", "bread", new Vector3(-7f, -2.5f, 0), Vector2.Zero, Color.White).FlipX = true;
        for (var i = 0; i < sprites; i++)
        {
            // The positions look scattered but are the same on every run, which keeps benchmarks
            // and screenshots comparable. Neither 37 nor 91 shares a factor with 200, so places
            // repeat only after 200 sprites. For i = 1, x is -8 + 16 * 37 / 200 = -5.04.
            var x = -8f + 16f * ((i * 37) % 200) / 200f;
            var y = -4.5f + 9f * ((i * 91) % 200) / 200f;
            // Each sprite lies 0.001 deeper than the one before, so no two share a depth. Starting
            // at 3 keeps them behind the named sprites.
            Sprite(s, "many" + i, "smoke_disc", new Vector3(x, y, 3 + i * 0.001f), new Vector2(0.6f, 0.6f), new Color(1, 0.9f, 0.6f, 0.8f));
        }

        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var coin = s.CreateObject("txtCoin", canvas, new Vector3(24, -20, 0));
        var coinText = coin.AddComponent<Text>();
        coinText.Value = "Coins: 120";
        coinText.Size = new Vector2(300, 48);
        // With this anchor the position counts from the top-left corner: 24 to the right and 20
        // down.
        coinText.Anchor = Anchor.TopLeft;
        coinText.Alignment = TextAlignment.Left;

        Label(s, canvas, "english", new Vector3(0, -60, 0), "Get the bread! Quick brown fox 0123456789", 40);
        Label(s, canvas, "russian", new Vector3(0, -120, 0), "Достань хлеб! Съешь же ещё этих булок", 40);

        var button = s.CreateObject("btnStart", canvas, new Vector3(0, -230, 0));
        var image = button.AddComponent<Image>();
        image.Size = new Vector2(300, 90);
        image.Color = new Color(0.96f, 0.62f, 0.25f, 1);
        image.CornerRadius = 30;
        image.OutlineWidth = 4;
        button.AddComponent<Button>();
        var label = s.CreateObject("label", button).AddComponent<Text>();
        label.Value = "Play / Играть";
        label.FontSize = 36;
        label.Bold = true;
        label.Color = Color.White;

        // A label far too long for its button: it wraps and shrinks to stay inside.
        var longButton = s.CreateObject("btnLong", canvas, new Vector3(-420, -300, 0));
        var longImage = longButton.AddComponent<Image>();
        longImage.Size = new Vector2(240, 80);
        longImage.Color = new Color(0.45f, 0.72f, 0.33f, 1);
        longImage.CornerRadius = 24;
        longButton.AddComponent<Button>();
        var longLabel = s.CreateObject("label", longButton).AddComponent<Text>();
        longLabel.Value = "Weiter zum nächsten Level, bitte";
        longLabel.FontSize = 36;
        longLabel.Color = Color.White;

        var panel = s.CreateObject("panel", canvas, new Vector3(440, 120, 0));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Size = new Vector2(320, 200);
        panelImage.Color = new Color(1, 0.97f, 0.9f, 0.85f);
        panelImage.CornerRadius = 24;
        panelImage.OutlineWidth = 3;
        // Label sets a size of 1100 x 60, far wider than the panel. Replacing it with 280 x 160
        // leaves 20 on each side of the 320 x 200 panel and makes the text wrap.
        Label(s, panel, "panelText", Vector3.Zero, "A panel with a long line that wraps inside its box", 28).Size = new Vector2(280, 160);

        // Added last so that it covers the rest of the canvas. The low alpha keeps what is below
        // visible.
        s.CreateObject("mask", canvas).AddComponent<Mask>().Color = new Color(0, 0, 0, 0.12f);
    }

    /// <summary>An asset folder with the game's fonts, its bread texture when there is one, and the generated texture "smoke_disc".</summary>
    public static string WriteAssets(string gameAssets, string folder)
    {
        // Existing folders are accepted and the copies overwrite, so the same folder can be filled
        // again. A missing "fonts" folder in the game's assets throws.
        Directory.CreateDirectory(Path.Combine(folder, "fonts"));
        Directory.CreateDirectory(Path.Combine(folder, "textures"));
        foreach (var font in Directory.GetFiles(Path.Combine(gameAssets, "fonts")))
            File.Copy(font, Path.Combine(folder, "fonts", Path.GetFileName(font)), true);
        var bread = Path.Combine(gameAssets, "textures", "bread.png");
        // Without this file the scene still builds, but its two "bread" sprites have no texture
        // from here.
        if (File.Exists(bread))
            File.Copy(bread, Path.Combine(folder, "textures", "bread.png"), true);
        File.WriteAllBytes(Path.Combine(folder, "textures", "smoke_disc.png"), DiscPng(200));
        return folder;
    }

    /// <summary>
    /// Returns the renderer so that Build can turn or mirror single sprites afterwards.
    /// </summary>
    private static SpriteRenderer Sprite(Scene s, string name, string texture, Vector3 at, Vector2 size, Color color)
    {
        var r = s.CreateObject(name, null, at).AddComponent<SpriteRenderer>();
        r.Sprite = texture;
        r.Size = size;
        r.Color = color;
        return r;
    }

    private static Text Label(Scene s, SceneObject parent, string name, Vector3 at, string value, float size)
    {
        var t = s.CreateObject(name, parent, at).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Size = new Vector2(1100, 60);
        return t;
    }

    /// <summary>A white-to-orange disc with a soft, see-through edge and a dark ring, as straight-alpha PNG bytes.</summary>
    public static byte[] DiscPng(int n)
    {
        var rgba = new byte[n * n * 4];
        var c = n / 2f;
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Distance of the pixel's centre from the disc's middle as a share of the radius:
                // 0 in the middle, 1 at the rim, about 1.41 in the corners. The added 0.5 measures
                // from pixel centres and keeps the disc symmetrical.
                var d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / c;
                // Opaque up to d = 0.875, then fading to nothing at d = 1. At d = 0.95 the alpha
                // is 0.4.
                var a = Math.Clamp((1f - d) * 8f, 0f, 1f);
                var ring = d > 0.8f && d < 0.88f;
                var i = (y * n + x) * 4;
                rgba[i] = (byte)(ring ? 90 : 250);
                rgba[i + 1] = (byte)(ring ? 50 : 200 - 80 * d);
                rgba[i + 2] = (byte)(ring ? 20 : 120 - 100 * d);
                rgba[i + 3] = (byte)(a * 255);
            }
        }

        return Png(n, n, rgba);
    }

    /// <summary>An 8-bit RGBA PNG.</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        // The rgba array must hold at least width * height * 4 bytes, top row first, or copying a
        // row throws.
        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // PNG puts a filter type before each row. Zero means the bytes are stored unfiltered.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }

        using var packed = new MemoryStream();
        // The compressor must be closed before packed is read, because closing writes the end of
        // the zlib data. leaveOpen keeps packed usable after that.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            raw.WriteTo(z);

        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // After width and height come 8 bits a channel and colour type 6, which is RGBA. The last
        // three bytes stay zero: standard compression, standard filtering and no interlacing.
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The type must be four ASCII letters. The length counts the data alone, while the checksum
    /// covers type and data, which is why those two are joined first. With empty data, as for IEND,
    /// the length is 0 and the checksum covers just the type.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, typed, 0);
        data.CopyTo(typed, 4);
        s.Write(typed);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc32(typed));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG requires, worked out bit by bit with the lowest bit first. Both the
    /// all-ones start and the final inversion belong to the standard, and readers would reject the
    /// chunks without them.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }

        return ~crc;
    }

    /// <summary>
    /// PNG stores numbers with the highest byte first, whatever the machine's own order: 200
    /// becomes 0, 0, 0, 200. The array needs four bytes from the given position.
    /// </summary>
    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
