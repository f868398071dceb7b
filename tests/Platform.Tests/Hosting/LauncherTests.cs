/*
 * Runs the launcher in-process on command lines and checks its exit code, its words on stderr and
 * the JSON lines it prints on stdout. The constructor writes two small scenes into a scene folder,
 * and a test then usually writes a script with Script, passes its path to Run and reads the
 * outcome back through Lines. The engine factory in Game notes the options it is called with in
 * made, so a test can tell both what the launcher passed on and whether it got as far as creating
 * an engine. Output and made gather over all runs within one test. The last theory skips Run and
 * asks the option parser and the store folder rule directly.
 */
using System.Text.Json;
using LoftPuzzle.Platform.Hosting;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Tests.SceneFiles;

namespace LoftPuzzle.Platform.Tests.Hosting;

/// <summary>
/// xUnit builds a new instance for each test case, so the writers, the list and the scene folder
/// start fresh and no case sees the output of another.
/// </summary>
public sealed class LauncherTests : IDisposable
{
    private readonly SceneFolder folder = new();
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();
    /// <summary>
    /// One entry for each call of CreateEngine, in order. An empty list after a run proves that the
    /// launcher gave up before it made an engine.
    /// </summary>
    private readonly List<EngineOptions> made = new();

    public LauncherTests()
    {
        // The object's name matters: the headless run expects "Main Camera" to be active in this
        // scene. Both scene names also appear, in this order, in the message about an unknown
        // --start.
        folder.Scene("first", """{ "objects": [ { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] } ] }""");
        folder.Scene("other", """{ "objects": [ { "name": "door" } ] }""");
    }

    /// <summary>
    /// Builds a new GameLaunch on each access, but the factory inside captures this instance's made
    /// and folder, so several runs in one test share them.
    /// </summary>
    private GameLaunch Game => new()
    {
        FirstScene = "first",
        CreateEngine = options =>
        {
            // The launcher's own object is kept, not the copy below, so assertions see what the
            // launcher asked for, including values such as Audio that are not copied.
            made.Add(options);
            // The options are copied to swap in the temporary folder as AssetRoot. An option that
            // a test needs to take effect in the engine must be listed here, or the engine runs
            // with its default.
            var engine = new Engine(new EngineOptions
            {
                AssetRoot = folder.Root, Seed = options.Seed, Language = options.Language,
                StoreDirectory = options.StoreDirectory, Headless = options.Headless,
            });
            Platform.Scenes.SceneFiles.Install(engine);
            return engine;
        },
        Languages = _ => new[] { "ru", "en" },
    };

    /// <summary>
    /// Writes to the same play.txt each time, so a second call replaces the first script. Call it
    /// again just before the run that needs it; the name shows up in expected error messages.
    /// </summary>
    private string Script(string text)
    {
        var path = Path.Combine(folder.Root, "play.txt");
        File.WriteAllText(path, text);
        return path;
    }

    private int Run(params string[] args) => Launcher.Run(args, Game, stdout, stderr);

    /// <summary>
    /// Parses all of stdout again on each access and throws if a non-empty line is not JSON. After
    /// two runs it holds both outputs unless the test clears stdout in between.
    /// </summary>
    private List<JsonElement> Lines => stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    [Theory]
    [InlineData("--fast", "unknown argument '--fast'")]
    [InlineData("--seed", "--seed needs a number")]
    [InlineData("--seed x1", "--seed: 'x1' is not a whole number")]
    [InlineData("--lang english", "--lang: 'english' is not a two-letter language code")]
    [InlineData("--lang", "--lang needs a language")]
    [InlineData("--store-dir", "--store-dir needs a folder")]
    [InlineData("--script --headless", "--script needs a file")]
    [InlineData("--headless", "--headless needs --script FILE")]
    [InlineData("--start a --start b", "--start is given twice")]
    [InlineData("--headless --script /nonexistent/play.txt", "cannot read the script '/nonexistent/play.txt'")]
    public void A_usage_mistake_exits_2_with_a_clear_message_and_the_usage(string args, string message)
    {
        // Splitting at spaces turns "--seed x1" into two arguments. In "--script --headless" the
        // second word looks like an option, so it must not be taken as the script's file name.
        Assert.Equal(Launcher.UsageError, Run(args.Split(' ')));
        Assert.Contains(message, stderr.ToString());
        Assert.Empty(made);
    }

    [Theory]
    [InlineData("--lang fr", "--lang: 'fr' is not a language of the game; it speaks en, ru")]
    [InlineData("--lang de --start other", "--lang: 'de' is not a language of the game; it speaks en, ru")]
    [InlineData("--start level99", "--start: there is no scene named 'level99'; the scenes are first, other")]
    [InlineData("--start First", "--start: there is no scene named 'First'; the scenes are first, other")]
    public void A_language_or_first_scene_the_game_lacks_exits_2_with_what_it_has_before_a_frame_runs(string args, string message)
    {
        // The script is valid on purpose, which leaves the language or the scene as the one thing
        // to refuse. The "First" case shows that scene names are matched with their case.
        var file = Script("wait 0.1\n");
        Assert.Equal(Launcher.UsageError, Run(new[] { "--headless", "--script", file }.Concat(args.Split(' ')).ToArray()));
        Assert.Contains(message, stderr.ToString());
        Assert.Contains(LaunchOptions.Usage, stderr.ToString());
        // Unlike the usage mistakes above, this checks for an empty stdout and not for an empty
        // made, so the launcher is free to have created an engine by then.
        Assert.Empty(stdout.ToString());
    }

    [Fact]
    public void A_malformed_script_exits_2_with_its_line_before_anything_runs()
    {
        var file = Script("wait 1\ntap bread\nexpect nothing here\n");
        Assert.Equal(Launcher.UsageError, Run("--headless", "--script", file));
        Assert.Contains("play.txt: line 3: 'expect nothing'", stderr.ToString());
        var error = Assert.Single(Lines);
        Assert.Equal(("error", 3), (error.GetProperty("event").GetString(), error.GetProperty("line").GetInt32()));
        Assert.Empty(made);
    }

    [Fact]
    public void A_headless_run_plays_the_script_from_the_first_scene_with_the_options_given()
    {
        var store = Path.Combine(folder.Root, "saves");
        var file = Script("wait 0.5\nexpect scene first\nexpect active \"Main Camera\"\n");
        Assert.Equal(Launcher.Ok, Run("--headless", "--script", file, "--seed", "42", "--lang", "ru", "--store-dir", store));
        var options = Assert.Single(made);
        // Headless is true here although it is also copied into the engine: the tuple checks the
        // launcher's translation of the command line, with 42 already turned into a number.
        Assert.Equal((42, "ru", store, true), (options.Seed, options.Language, options.StoreDirectory, options.Headless));
        Assert.Null(options.Audio);
        // The first output line carries the seed, which lets a reader repeat the run.
        Assert.Equal(42, Lines[0].GetProperty("seed").GetInt32());
        Assert.All(Lines.Where(l => l.GetProperty("event").GetString() == "expect"), l => Assert.True(l.GetProperty("ok").GetBoolean()));
        Assert.Equal("first", Lines[^1].GetProperty("scene").GetString());
    }

    [Fact]
    public void Start_on_the_command_line_gives_way_to_the_scripts_own_start_and_a_headless_run_saves_nothing_by_default()
    {
        // This script has no start line, so --start decides and the run opens "other".
        Assert.Equal(Launcher.Ok, Run("--headless", "--script", Script("wait 0.1\nexpect scene other"), "--start", "other"));
        Assert.Null(made[0].StoreDirectory);
        // Drops the first run's lines so that Lines describes the second run alone.
        stdout.GetStringBuilder().Clear();
        // Now the script names "first" and --start names "other". The script wins, so the
        // expectation of "other" fails, and that failure is what gives the Failed exit code.
        Assert.Equal(Launcher.Failed, Run("--headless", "--script", Script("start first\nexpect scene other"), "--start", "other"));
        Assert.Equal("first", Lines[^1].GetProperty("scene").GetString());
    }

    [Fact]
    public void A_broken_scene_the_game_loads_ends_the_run_with_exit_1_and_the_loaders_message()
    {
        folder.Scene("broken", """{ "objects": [ { "name": "x", "components": [ { "type": "Nothing" } ] } ] }""");
        // The scene file is valid JSON but names a component that does not exist, so the fault
        // shows when the scene is loaded, not when the script is parsed. Hence exit 1 and not the
        // usage code.
        Assert.Equal(Launcher.Failed, Run("--headless", "--script", Script("start broken\nwait 1")));
        var error = Lines.Single(l => l.GetProperty("event").GetString() == "error");
        Assert.Contains("scenes/broken.json: object 'x', component 'Nothing': no such component", error.GetProperty("message").GetString());
        Assert.Equal(1, Lines[^1].GetProperty("exit").GetInt32());
    }

    [Fact]
    public void A_missing_first_scene_ends_the_run_once_with_exit_1()
    {
        // Must come after the constructor has written the scene and before Run. The name "first"
        // still stands in Game, so the launcher looks for a file that is gone.
        File.Delete(Path.Combine(folder.Root, "scenes", "first.json"));
        Assert.Equal(Launcher.Failed, Run("--headless", "--script", Script("wait 1")));
        // Assert.Single guards against a closing line being written twice, once for the failed
        // start and once for the end of the run.
        var end = Assert.Single(Lines, l => l.GetProperty("event").GetString() == "end");
        Assert.Equal(1, end.GetProperty("exit").GetInt32());
        Assert.Contains("the first scene 'first' does not exist", stdout.ToString());
    }

    [Fact]
    public void A_second_start_on_a_store_folder_in_use_says_so_and_exits_5_before_anything_runs()
    {
        var saves = Path.Combine(folder.Root, "saves");
        // Holds the lock as a running game would, until the using block closes. The assertion
        // below makes sure it was really taken; otherwise the run would find the folder free.
        using (var running = Platform.Storage.StoreLock.TryTake(saves, out _, out _))
        {
            Assert.NotNull(running);
            Assert.Equal(Launcher.StoreInUse, Run("--headless", "--script", Script("store coin=1\nwait 0.1"), "--store-dir", saves));
            Assert.Contains("another LoftPuzzle is already running with the saved game in", stderr.ToString());
            Assert.Empty(made);
            // The script presets coin, so a settings file here would mean that the refused run had
            // still written to the store of the running game.
            Assert.False(File.Exists(Path.Combine(saves, Platform.Storage.SettingsStore.FileName)));
        }

        // Once the first game is gone the folder is free, and the run's own lock goes when the run ends.
        Assert.Equal(Launcher.Ok, Run("--headless", "--script", Script("store coin=1\nwait 0.1"), "--store-dir", saves));
        Assert.Equal(Launcher.Ok, Run("--headless", "--script", Script("wait 0.1"), "--store-dir", saves));
    }

    [Fact]
    public void A_damaged_save_found_at_start_up_is_told_in_the_scripts_output_too()
    {
        var saves = Path.Combine(folder.Root, "saves");
        Directory.CreateDirectory(saves);
        // coin holds a boolean, which is the damaged part, while levelPassed is a plain number.
        // The script then expects levelPassed=3, so one bad value must not cost the player the
        // good ones.
        File.WriteAllText(Path.Combine(saves, Platform.Storage.SettingsStore.FileName), "{\"coin\": true, \"levelPassed\": 3}");
        Assert.Equal(Launcher.Ok, Run("--headless", "--script", Script("wait 0.1\nexpect store levelPassed=3"), "--store-dir", saves));
        Assert.Equal("start", Lines[0].GetProperty("event").GetString());
        // The warning is picked by event and level together, since other log lines may be present.
        // Its text must name the bad key and the copy kept of the damaged file.
        var warning = Assert.Single(Lines, l => l.GetProperty("event").GetString() == "log" && l.GetProperty("level").GetString() == "warning");
        Assert.Contains("'coin'", warning.GetProperty("message").GetString());
        Assert.Contains("settings.json.damaged-", warning.GetProperty("message").GetString());
    }

    [Theory]
    [InlineData("--script play.txt", false)]
    [InlineData("--headless --script play.txt", false)]
    [InlineData("--script play.txt --store-dir /tmp/given", true)]
    [InlineData("", true)]
    public void A_script_run_never_touches_the_players_own_save_unless_a_folder_is_named(string args, bool saves)
    {
        // Removing empty entries matters for the "" case: a plain split would give one empty
        // argument instead of none.
        Assert.True(LaunchOptions.TryParse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var options, out _));
        // The second argument tells whether a script is played. With a script and no --store-dir
        // the result is null, so nothing is saved; a named folder is used either way.
        var folderOfRun = Launcher.StoreDirectoryOf(options, options.ScriptFile is not null);
        Assert.Equal(saves, folderOfRun is not null);
        // Of the four cases, just the one without arguments gets here: no script and no folder
        // named, so the player's default folder is expected.
        if (options.StoreDirectory is null && folderOfRun is not null)
            Assert.Equal(Platform.Storage.SettingsStore.DefaultDirectory(), folderOfRun);
    }

    public void Dispose() => folder.Dispose();
}
