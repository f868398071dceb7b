using System.Runtime.InteropServices;

namespace LoftPuzzle.Fuzzing;

/// <summary>
/// A copy of a file's bytes that ends exactly where an unreadable page begins, for readers that work through
/// raw pointers: a read past the end stops the process at once (the fuzzer sees a crash) instead of quietly
/// reading whatever lies beyond the array. Where pages cannot be protected the copy is plain native memory.
/// </summary>
internal sealed unsafe class GuardedBytes : IDisposable
{
    private const int ProtNone = 0;
    private const int ProtRead = 1;
    private const int ProtWrite = 2;
    private const int MapPrivate = 0x02;
    private const int MapAnonymous = 0x20;

    private readonly byte* region;
    private readonly nuint regionBytes;
    private readonly bool mapped;

    public GuardedBytes(ReadOnlySpan<byte> bytes)
    {
        Length = bytes.Length;
        var page = (nuint)Environment.SystemPageSize;
        var dataPages = ((nuint)Math.Max(1, bytes.Length) + page - 1) / page;
        regionBytes = (dataPages + 1) * page;
        if (OperatingSystem.IsLinux())
        {
            var at = mmap(null, regionBytes, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
            if (at != (void*)-1)
            {
                region = (byte*)at;
                mapped = mprotect(region + dataPages * page, page, ProtNone) == 0;
                if (!mapped)
                    munmap(region, regionBytes);
            }
        }

        if (!mapped)
            region = (byte*)NativeMemory.Alloc(regionBytes);
        Pointer = mapped ? region + dataPages * page - (nuint)bytes.Length : region;
        bytes.CopyTo(new Span<byte>(Pointer, bytes.Length));
    }

    /// <summary>The first byte; the last is at <c>Pointer + Length - 1</c> and the next cannot be read.</summary>
    public byte* Pointer { get; }

    public int Length { get; }

    public void Dispose()
    {
        if (mapped)
            munmap(region, regionBytes);
        else
            NativeMemory.Free(region);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern void* mmap(void* addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc", SetLastError = true)]
    private static extern int mprotect(void* addr, nuint length, int prot);

    [DllImport("libc", SetLastError = true)]
    private static extern int munmap(void* addr, nuint length);
}
