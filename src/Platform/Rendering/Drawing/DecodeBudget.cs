namespace LoftPuzzle.Platform.Rendering.Drawing;

/// <summary>
/// Memory for pictures being decoded at the same time, shared by the worker threads: a decode takes what it
/// needs and gives it back when done, waiting while the others hold too much. A decode that needs more than
/// the whole budget goes ahead once it is alone, so nothing waits for ever.
/// </summary>
internal sealed class DecodeBudget
{
    private readonly long limit;
    private readonly object gate = new();
    private long taken;

    public DecodeBudget(long limit) => this.limit = limit;

    /// <summary>The bytes held by decodes now.</summary>
    public long Taken
    {
        get
        {
            lock (gate)
                return taken;
        }
    }

    /// <summary>Waits until <paramref name="bytes"/> fit (or nothing else is held) and holds them until the lease is disposed.</summary>
    public Lease Take(long bytes)
    {
        bytes = Math.Max(0, bytes);
        lock (gate)
        {
            while (taken > 0 && taken + bytes > limit)
                Monitor.Wait(gate);
            taken += bytes;
        }

        return new Lease(this, bytes);
    }

    private void Give(long bytes)
    {
        lock (gate)
        {
            taken -= bytes;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Memory held for one decode.</summary>
    public readonly struct Lease : IDisposable
    {
        private readonly DecodeBudget? owner;
        private readonly long bytes;

        public Lease(DecodeBudget owner, long bytes)
        {
            this.owner = owner;
            this.bytes = bytes;
        }

        public void Dispose() => owner?.Give(bytes);
    }
}
