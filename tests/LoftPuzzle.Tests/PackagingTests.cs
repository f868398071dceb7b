/*
 * Runs the real menu installer script and the desktop-file-validate tool, then reads the resulting
 * desktop entries back as a launcher would. The installer test builds a throwaway folder tree,
 * runs the script there and compares the decoded Exec, Path and Icon values with the real paths.
 * Decoding has two layers: string escapes for every value, then quoting on top for Exec. The
 * package's own entry is only validated and compared as it stands.
 */
using System.Diagnostics;
using System.Text;

namespace LoftPuzzle.Tests;

/// <summary>
/// The desktop entries the packages install: the Debian package's, and the one the archive's menu installer
/// writes for the folder it was unpacked in, whatever that folder is called. (The package itself is
/// installed, played and removed by tools/deb/check-deb.sh, outside the test run.)
/// </summary>
public sealed class PackagingTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding LoftPuzzle.slnx, and
    /// throws at the drive's root so that no test goes on with a null path.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "LoftPuzzle.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The given variables are laid over the inherited environment. The output is standard output
    /// followed by standard error, not interleaved.
    /// </summary>
    private static (int Exit, string Output) Run(string program, IEnumerable<string> args, Dictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList hands each argument over whole, so folder names with spaces, quotes or
        // dollar signs need no quoting here.
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            info.Environment[k] = v;
        using var p = Process.Start(info)!;
        // Both pipes are drained before the wait: a child that fills an unread pipe would block
        // and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), $"{program} did not finish");
        return (p.ExitCode, output.Result + error.Result);
    }

    /// <summary>
    /// Any output fails the check even with exit code 0, so a mere warning counts too.
    /// </summary>
    private static void AssertValid(string entry)
    {
        var (exit, output) = Run("desktop-file-validate", new[] { entry });
        Assert.True(exit == 0 && output.Trim().Length == 0, $"desktop-file-validate {entry}: {output}");
    }

    /// <summary>
    /// Splits at the first '=', so a value may contain more of them. A key that occurs twice, even
    /// in different groups, makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Keys(string entry) =>
        File.ReadAllLines(entry).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);

    /// <summary>A desktop entry's string value as a reader takes it: \\ \s \n \t \r.</summary>
    private static string Unescape(string value)
    {
        var b = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            // A lone backslash at the very end has nothing to escape and is kept.
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                var c = value[++i];
                b.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
            }
            else
            {
                b.Append(value[i]);
            }
        }

        return b.ToString();
    }

    /// <summary>The program an Exec line starts, as a launcher reads it: quoted, with \" \` \$ \\ and %% taken back.</summary>
    private static string ProgramOf(string exec)
    {
        // String escapes go first, then the quoting: a dollar sign written as \\$ becomes \$ here
        // and $ in the loop below. Whatever follows the closing quote is ignored.
        var line = Unescape(exec);
        Assert.StartsWith("\"", line);
        var b = new StringBuilder();
        for (var i = 1; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '\\' && i + 1 < line.Length && "\"`$\\".Contains(line[i + 1]))
                b.Append(line[++i]);
            else if (c == '"')
                return b.ToString().Replace("%%", "%");
            else
                b.Append(c);
        }

        throw new InvalidOperationException("the quoted program does not end: " + exec);
    }

    [Theory]
    [InlineData("Games & Puzzles")]
    [InlineData("Tom & Jerry's \"best\" games")]
    [InlineData("$HOME `id` 100% \\ back")]
    [InlineData("plain")]
    public void The_menu_installer_writes_a_valid_entry_for_any_folder_name(string folderName)
    {
        var work = Directory.CreateTempSubdirectory("loftpuzzle-menu-").FullName;
        try
        {
            var folder = Path.Combine(work, folderName, "LoftPuzzle-linux-x64");
            Directory.CreateDirectory(folder);
            var installer = Path.Combine(folder, "install-menu-entry.sh");
            File.Copy(Path.Combine(RepoRoot(), "packaging", "linux", "install-menu-entry.sh"), installer);
            File.WriteAllText(Path.Combine(folder, "LoftPuzzle"), "");
            // Both variables point into the temporary folder, so the entry lands there and not in
            // the menu of whoever runs the tests.
            var data = Path.Combine(work, "data");
            var (exit, output) = Run("bash", new[] { installer }, new Dictionary<string, string> { ["XDG_DATA_HOME"] = data, ["HOME"] = work });
            Assert.True(exit == 0, output);

            var entry = Path.Combine(data, "applications", "LoftPuzzle.desktop");
            AssertValid(entry);
            var keys = Keys(entry);
            // Exec alone carries the second, quoted layer; Path and Icon need only the string
            // escapes undone.
            Assert.Equal(Path.Combine(folder, "LoftPuzzle"), ProgramOf(keys["Exec"]));
            Assert.Equal(folder, Unescape(keys["Path"]));
            Assert.Equal(Path.Combine(folder, "LoftPuzzle.png"), Unescape(keys["Icon"]));
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    [Fact]
    public void The_packages_menu_entry_is_valid_and_starts_the_launcher_on_the_path()
    {
        var entry = Path.Combine(RepoRoot(), "packaging", "linux", "loftpuzzle.desktop");
        AssertValid(entry);
        var keys = Keys(entry);
        // Exec is a bare command name here, so it is compared raw: ProgramOf insists on an opening
        // quote.
        Assert.Equal(("loftpuzzle", "loftpuzzle", "false"), (keys["Exec"], keys["Icon"], keys["Terminal"]));
    }
}
