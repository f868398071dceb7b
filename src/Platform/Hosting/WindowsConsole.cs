using System.Runtime.InteropServices;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>
/// On Windows the game is a windowed program: started from the desktop it opens no console window beside
/// the game. Started from a console for a play script (or --help, or a headless run), it writes to the
/// console it was started from, as a console program would; output already sent elsewhere (a pipe, a
/// file) is left where it goes. Nothing happens on other systems.
/// </summary>
public static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;
    private const int StdError = -12;

    /// <summary>Call first thing in Main, with the command line.</summary>
    public static void AttachForScripts(IReadOnlyList<string> args)
    {
        if (!OperatingSystem.IsWindows() || !WantsConsole(args))
            return;
        var outGone = IsMissing(GetStdHandle(StdOutput));
        var errGone = IsMissing(GetStdHandle(StdError));
        if (!outGone && !errGone)
            return;
        if (!AttachConsole(AttachParentProcess))
            return;
        if (outGone)
            Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        if (errGone)
            Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
    }

    /// <summary>The runs whose output is the point of them: a play script, a headless run, the options.</summary>
    internal static bool WantsConsole(IReadOnlyList<string> args)
    {
        foreach (var a in args)
        {
            if (a is "--script" or "--headless" or "--help" or "-h" || a.StartsWith("--script=", StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    private static bool IsMissing(nint handle) => handle == 0 || handle == -1;

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern nint GetStdHandle(int handle);
}
