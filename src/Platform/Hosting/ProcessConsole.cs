using System.Text;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// The process's standard output or error, taken at each write (so a log that copies standard error gets
/// what is written here too). Setting up the console costs a window's start more than a frame, so
/// <see cref="Prepare"/> does it on a worker while the run begins, and nothing here touches it before the
/// first write.
/// </summary>
internal sealed class ProcessConsole : TextWriter
{
    private ProcessConsole(bool error) => IsError = error;

    public static ProcessConsole Out { get; } = new(false);

    public static ProcessConsole Error { get; } = new(true);

    /// <summary>True for standard error.</summary>
    public bool IsError { get; }

    private static TextWriter Target(bool error) => error ? Console.Error : Console.Out;

    private TextWriter Writer => Target(IsError);

    public override Encoding Encoding => Writer.Encoding;

    public override IFormatProvider FormatProvider => Writer.FormatProvider;

    /// <summary>Sets up both writers on a thread of their own (not the worker pool, which would start up on the caller's); the first write waits for it when it comes sooner.</summary>
    public static void Prepare() => new Thread(static () =>
    {
        _ = Target(false);
        _ = Target(true);
    }) { IsBackground = true, Name = "console set-up" }.Start();

    public override void Write(char value) => Writer.Write(value);

    public override void Write(string? value) => Writer.Write(value);

    public override void Write(char[] buffer, int index, int count) => Writer.Write(buffer, index, count);

    public override void Write(ReadOnlySpan<char> buffer) => Writer.Write(buffer);

    public override void WriteLine() => Writer.WriteLine();

    public override void WriteLine(string? value) => Writer.WriteLine(value);

    public override void WriteLine(ReadOnlySpan<char> buffer) => Writer.WriteLine(buffer);

    public override void Flush() => Writer.Flush();
}
