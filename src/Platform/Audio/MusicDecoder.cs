namespace LoftPuzzle.Platform.Audio;

/// <summary>
/// A Vorbis stream decoded ahead on a thread of its own into a ring of chunk buffers made once, for a voice
/// that streams it to the device. The game's thread calls <see cref="Begin"/> (from the start again, looping
/// or not), <see cref="Halt"/>, and takes finished chunks in order with <see cref="TryPeek"/> and
/// <see cref="Advance"/>; it never decodes and never waits for the decoder. Each <see cref="Begin"/> or
/// <see cref="Halt"/> starts a new generation: a chunk the decoder finishes for an older one is thrown away.
/// A stream found damaged is told by the next <see cref="TryPeek"/>, which throws its <see cref="InvalidDataException"/> once.
/// </summary>
internal sealed class MusicDecoder : IDisposable
{
    private readonly VorbisStream stream;
    private readonly byte[][] slots;
    private readonly int[] lengths;
    private readonly string name;

    // Shared with the decoder's thread, under the gate: the ring (first filled slot, how many are filled),
    // what is wanted of the decoder, and how it went.
    private readonly object gate = new();
    private int head;
    private int filled;
    private int generation;
    private bool decoding;
    private bool wantLoop;
    private bool disposed;
    private InvalidDataException? failure;
    private Thread? thread;

    public MusicDecoder(VorbisStream stream, int slotCount, string name)
    {
        this.stream = stream;
        this.name = name;
        slots = new byte[slotCount][];
        lengths = new int[slotCount];
        for (var i = 0; i < slotCount; i++)
            slots[i] = new byte[stream.ChunkBytes];
    }

    /// <summary>Chunks decoded and not yet taken.</summary>
    public int Ready
    {
        get
        {
            lock (gate)
                return filled;
        }
    }

    /// <summary>Decodes from the stream's first sample again (the chunks not taken are dropped).</summary>
    public void Begin(bool loop)
    {
        lock (gate)
        {
            generation++;
            head = 0;
            filled = 0;
            wantLoop = loop;
            decoding = true;
            failure = null;
            Monitor.PulseAll(gate);
        }

        if (thread is null)
        {
            thread = new Thread(Decode) { IsBackground = true, Name = $"music decoder ({name})" };
            thread.Start();
        }
    }

    /// <summary>Stops decoding and drops the chunks not taken.</summary>
    public void Halt()
    {
        lock (gate)
        {
            generation++;
            decoding = false;
            filled = 0;
        }
    }

    /// <summary>The next chunk in order, when one is decoded (it stays the next until <see cref="Advance"/>).</summary>
    public bool TryPeek(out byte[] chunk, out int length)
    {
        lock (gate)
        {
            if (failure is { } broken)
            {
                failure = null;
                throw broken;
            }

            chunk = slots[head];
            length = lengths[head];
            return filled > 0;
        }
    }

    /// <summary>Gives the chunk of <see cref="TryPeek"/> back to the decoder (its bytes were copied where they go).</summary>
    public void Advance()
    {
        lock (gate)
        {
            if (filled == 0)
                return;
            head = (head + 1) % slots.Length;
            filled--;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The decoder's thread: fills free slots while a generation wants chunks, sleeps otherwise.</summary>
    private void Decode()
    {
        var current = -1;
        var ended = false;
        while (true)
        {
            int wanted, slot;
            bool loop;
            lock (gate)
            {
                while (!disposed && (!decoding || filled == slots.Length || (ended && current == generation)))
                    Monitor.Wait(gate);
                if (disposed)
                    break;
                wanted = generation;
                loop = wantLoop;
                // The slot after the filled ones stays where it is while the game's thread takes chunks.
                slot = (head + filled) % slots.Length;
            }

            int bytes;
            try
            {
                if (wanted != current)
                {
                    current = wanted;
                    ended = false;
                    stream.Loop = loop;
                    stream.Restart();
                }

                bytes = stream.Read(slots[slot]);
            }
            catch (InvalidDataException e)
            {
                lock (gate)
                {
                    if (wanted == generation)
                    {
                        failure = e;
                        decoding = false;
                    }
                }

                continue;
            }

            lock (gate)
            {
                if (disposed)
                    break;
                if (wanted != generation)
                    continue;
                if (bytes > 0)
                {
                    lengths[slot] = bytes;
                    filled++;
                }

                ended = bytes == 0 || stream.Finished;
            }
        }

        stream.Dispose();
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            Monitor.PulseAll(gate);
        }

        // The decoder's thread lets go of the stream as it ends; one never started leaves it here.
        if (thread is null)
            stream.Dispose();
    }
}
