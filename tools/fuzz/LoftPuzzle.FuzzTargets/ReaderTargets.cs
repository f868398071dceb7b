using System.Text;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Audio;
using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Platform.Rendering.Drawing;
using LoftPuzzle.Platform.Storage;
using LoftPuzzle.Texts;

namespace LoftPuzzle.Fuzzing;

/// <summary>
/// Pictures: the game's own PNG reader (row by row, vectorised) or the general decoder for other kinds,
/// at full size and with one and two of a large picture's levels left out, as windows of every height ask.
/// Its own error path: <see cref="InvalidDataException"/>.
/// </summary>
public sealed class PngTarget : FuzzTarget
{
    public override string Name => "png";

    public override string Reads => "textures (the PNG reader at full size and halved, the general decoder)";

    // The game's small pictures, and a few wide or tall ones of few bytes: pictures of 1024 pixels and more
    // are the ones read with levels left out.
    public override IEnumerable<string> Seeds() =>
        Files("src/LoftPuzzle/assets/textures", "*.png", 6 * 1024).Concat(Files("tools/fuzz/seeds/png", "*.png"));

    public override void Run(byte[] input)
    {
        for (var skip = 0; skip <= 2; skip++)
        {
            try
            {
                TextureCache.DecodeFile(input, skip);
            }
            catch (InvalidDataException)
            {
                return;
            }
        }
    }
}

/// <summary>Text tables: one language's "key = text" lines, with the game's reports of repeated keys and stray lines.</summary>
public sealed class TextTableTarget : FuzzTarget
{
    public override string Name => "texttable";

    public override string Reads => "text tables (text/*.txt)";

    public override IEnumerable<string> Seeds() => Files("src/LoftPuzzle/assets/text", "*.txt");

    public override void Run(byte[] input)
    {
        var reports = 0;
        var table = TextTable.Parse(Encoding.UTF8.GetString(input), (_, _) => reports++, (_, _) => reports++);
        foreach (var (key, value) in table)
            _ = key.Length + value.Length + reports;
    }
}

/// <summary>
/// The saved game: the settings store opened on a folder whose settings.json holds the input, damage
/// handling included (the damaged copy kept aside, the file saved again with what was read), then every
/// value read back.
/// </summary>
public sealed class SettingsTarget : FuzzTarget
{
    private readonly Lazy<string> folderMade = new(() => ScratchFolder.Make("store"));

    public override string Name => "settings";

    public override string Reads => "the saved game (settings.json), damaged copies and all";

    public override IEnumerable<string> Seeds() => Files("tools/fuzz/seeds/settings", "*");

    public override void Run(byte[] input)
    {
        foreach (var file in Directory.EnumerateFiles(folderMade.Value))
            File.Delete(file);
        File.WriteAllBytes(Path.Combine(folderMade.Value, SettingsStore.FileName), input);
        var store = new SettingsStore(folderMade.Value, Log.Detached());
        foreach (var key in new[] { "coin", "levelPassed", "language", "sound", "music" })
        {
            _ = store.GetInt(key, -1);
            _ = store.GetString(key, "");
        }

        _ = store.LoadProblem;
    }
}

/// <summary>Play scripts: the parser, whose own error path is <see cref="PlayScriptException"/> with the line.</summary>
public sealed class PlayScriptTarget : FuzzTarget
{
    public override string Name => "playscript";

    public override string Reads => "play scripts (--script FILE)";

    public override IEnumerable<string> Seeds() => Files("tests/LoftPuzzle.Tests/Levels/Winning", "*.play");

    public override void Run(byte[] input)
    {
        try
        {
            var script = PlayScript.Parse(Encoding.UTF8.GetString(input));
            _ = script.StartScene;
        }
        catch (PlayScriptException)
        {
        }
    }
}

/// <summary>
/// Sound clips in RIFF/WAVE, read as the sound system loads them (its own error path:
/// <see cref="InvalidDataException"/>); a clip it accepts is then handed to the sound device's own loader
/// as the MonoGame back end does when the clip first plays (the game falls back to silence on any error it
/// reports, so only a crash or a hang there is a fault). The device is there under ALSOFT_DRIVERS=null;
/// without one that step is left out.
/// </summary>
public sealed class WaveTarget : FuzzTarget
{
    private bool noDevice;

    public override string Name => "wav";

    public override string Reads => "sound clips (sound/*.wav)";

    public override IEnumerable<string> Seeds() => Files("src/LoftPuzzle/assets/sound", "*.wav", 64 * 1024);

    public override void Run(byte[] input)
    {
        try
        {
            var clip = AudioClip.FromBytes("fuzz.wav", input);
            _ = clip.Duration;
        }
        catch (InvalidDataException)
        {
            return;
        }

        if (noDevice)
            return;
        try
        {
            using var stream = new MemoryStream(input, false);
            Microsoft.Xna.Framework.Audio.SoundEffect.FromStream(stream).Dispose();
        }
        catch (Microsoft.Xna.Framework.Audio.NoAudioHardwareException)
        {
            noDevice = true;
        }
        catch (Exception e) when (e is not (OutOfMemoryException or AccessViolationException))
        {
            // The game plays such a clip silently (the sound system's fallback for a device that refuses it).
        }
    }
}

/// <summary>
/// Ogg Vorbis music: the clip's header read as the sound system loads it, then its stream opened and its
/// first chunks decoded as the music player streams them; its own error path: <see cref="InvalidDataException"/>.
/// Each input is read twice: as it is, and with every page's checksum made right, so that damage inside
/// intact-looking pages reaches the decoder too (random damage alone never gets past the page check).
/// </summary>
public sealed class VorbisTarget : FuzzTarget
{
    private readonly byte[] chunk = new byte[4096 * 2 * 2];

    public override string Name => "ogg";

    public override string Reads => "music (sound/*.ogg): its header, the stream opened and its first chunks";

    // The music itself is 428 KB; its first pages (the headers and a few packets) are a seed the fuzzer can work on.
    public override IEnumerable<string> Seeds() => Files("tools/fuzz/seeds/ogg", "*.ogg");

    public override void Run(byte[] input)
    {
        Read(input);
        var resealed = (byte[])input.Clone();
        if (OggChecksums.Reseal(resealed))
            Read(resealed);
    }

    private void Read(byte[] input)
    {
        try
        {
            var clip = AudioClip.FromBytes("fuzz.ogg", input);
            using var stream = new VorbisStream(clip, 4096);
            for (var i = 0; i < 16 && stream.Read(chunk) > 0; i++)
            {
            }
        }
        catch (InvalidDataException)
        {
        }
    }
}

/// <summary>Ogg page checksums, to make a damaged file's pages look intact.</summary>
internal static class OggChecksums
{
    private static readonly uint[] Table = Enumerable.Range(0, 256).Select(i =>
    {
        var r = (uint)i << 24;
        for (var k = 0; k < 8; k++)
            r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
        return r;
    }).ToArray();

    /// <summary>Writes the right checksum into every whole page from the start; false when no checksum changed.</summary>
    public static bool Reseal(byte[] file)
    {
        var changed = false;
        var at = 0;
        while (file.Length - at >= 27 && file.AsSpan(at).StartsWith("OggS"u8))
        {
            var segments = file[at + 26];
            if (file.Length - at < 27 + segments)
                break;
            var length = 27 + segments;
            for (var i = 0; i < segments; i++)
                length += file[at + 27 + i];
            if (file.Length - at < length)
                break;
            uint crc = 0;
            for (var i = 0; i < length; i++)
                crc = (crc << 8) ^ Table[(crc >> 24) ^ (i is >= 22 and < 26 ? 0 : file[at + i])];
            if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 22)) != crc)
            {
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 22), crc);
                changed = true;
            }

            at += length;
        }

        return changed;
    }
}
