/*
 * Checks what DesktopHost decides before a window exists: whether the environment offers a display
 * at all, and whether an exit code requested early ends the run. Both can be tested on a machine
 * without a screen, because neither path opens a window.
 */
using LoftPuzzle.Platform.Hosting;

namespace LoftPuzzle.Platform.Tests.Rendering;

public sealed class DesktopHostTests
{
    /// <summary>
    /// One filled variable of the three is enough to go ahead; an empty string counts as unset, and
    /// with needsVariable false even three nulls are accepted.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true, true)]
    [InlineData("", "", "", true, true)]
    [InlineData(":0", null, null, true, false)]
    [InlineData(null, "wayland-0", null, true, false)]
    [InlineData(null, null, "offscreen", true, false)]   // off-screen drawing asked for by name
    [InlineData(null, null, null, false, false)]         // systems whose windows need no display variable
    public void A_missing_display_is_told_before_any_window_is_tried(string? display, string? wayland, string? driver, bool needsVariable, bool refused)
    {
        // The lookup is handed in as a function over this dictionary, so the display settings of
        // the machine running the tests cannot change the result.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        var problem = DesktopHost.DisplayProblem(name => env.GetValueOrDefault(name), needsVariable);
        Assert.Equal(refused, problem is not null);
        if (refused)
        {
            Assert.Contains("no display", problem);
            Assert.Contains("--headless", problem);
        }
    }

    [Fact]
    public void An_exit_asked_for_before_the_window_opens_ends_the_run_with_its_code_and_opens_nothing()
    {
        var host = new DesktopHost(new Engine(new EngineOptions { AssetRoot = Path.GetTempPath(), Seed = 1 }));
        host.Exit(2);
        host.Exit(0);   // the first code stands
        Assert.Equal(2, host.Run());
        // Zero frames shows that Run returned before its loop drew anything.
        Assert.Equal(0, host.Frames);
    }
}
