using Microsoft.Xna.Framework;

namespace LoftPuzzle.Platform.Hosting;

public sealed partial class DesktopHost
{
    /// <summary>
    /// The window kept across runs (<see cref="WindowMemory"/>): the next run opens where the last one was
    /// left, at its size, in full screen if it was, kept on the screen when the screen got smaller. Full
    /// screen asked for by the game (its settings) is carried out here, at the start of a frame.
    /// </summary>
    private sealed partial class HostGame
    {
        // Where the kept window goes once the window exists, and whether it goes to full screen then.
        private Point? keptPlace;
        private bool keptFullScreen;

        private string? StoreDirectory => Engine.Options.StoreDirectory;

        /// <summary>The window is in full screen: the manager's, or the borderless stand-in of a bare X server.</summary>
        private bool IsFullScreenNow => graphics.IsFullScreen || windowed is not null;

        /// <summary>In the constructor: the kept window's size (fitted to <paramref name="usable"/>) replaces the first window's.</summary>
        private void TakeKeptWindow(Rectangle usable)
        {
            Engine.Window.Attach(false);
            var kept = WindowMemory.Read(StoreDirectory, out var problem);
            if (problem is not null)
                Engine.Log.Warning(problem);
            if (kept is null)
                return;
            var place = kept.OnScreen(usable);
            graphics.PreferredBackBufferWidth = place.Width;
            graphics.PreferredBackBufferHeight = place.Height;
            keptPlace = place.Location;
            keptFullScreen = kept.FullScreen;
            firstPlace = null;
            Engine.Log.Info($"the window opens as it was left: {kept} (on the screen: {place.X},{place.Y} {place.Width}x{place.Height})");
        }

        /// <summary>Once the window exists: to its kept place, and into full screen when it was left so.</summary>
        private void PlaceKeptWindow()
        {
            if (keptPlace is { } at)
                Window.Position = at;
            keptPlace = null;
            if (keptFullScreen)
                ToggleFullScreenAndKeep();
            keptFullScreen = false;
        }

        /// <summary>The game asked for full screen or the window (its settings): done before the frame runs.</summary>
        private void FollowFullScreenWish()
        {
            if (Engine.Window.TakeWish() is { } wish && wish != IsFullScreenNow)
                ToggleFullScreenAndKeep();
        }

        private void ToggleFullScreenAndKeep()
        {
            ToggleFullScreen();
            Engine.Window.Report(IsFullScreenNow);
            KeepWindow();
        }

        /// <summary>Keeps the window as it is now: the window it was before full screen while in full screen.</summary>
        private void KeepWindow()
        {
            if (StoreDirectory is null)
                return;
            var bounds = windowed ?? Window.ClientBounds;
            if (bounds.Width < WindowPlacement.MinimumSide || bounds.Height < WindowPlacement.MinimumSide)
                return;
            var problem = new WindowMemory { Bounds = bounds, FullScreen = IsFullScreenNow }.Write(StoreDirectory);
            if (problem is not null)
                Engine.Log.Warning(problem);
        }
    }
}
