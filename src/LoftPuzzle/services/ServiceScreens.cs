using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Services;

namespace LoftPuzzle.Services;

/// <summary>
/// Draws what the desktop services show: the house advert (a card, or a short clip with its progress)
/// and the leaderboard. Each is a copy of its template over everything else, kept across scene changes
/// until the player closes it, and removed as soon as the service says it has ended.
/// </summary>
internal static class ServiceScreens
{
    public const string AdvertTemplate = "AdvertCard";
    public const string BoardTemplate = "LeaderboardBoard";

    public static void Install(Engine engine)
    {
        engine.Ads.AdvertOpened += advert =>
        {
            var card = Open(engine, AdvertTemplate)?.GetComponent<AdvertCard>();
            card?.show(advert);
        };
        engine.Ads.AdvertClosed += (advert, _) => CloseAll<AdvertCard>(engine, c => c.advert == advert);
        engine.Social.LeaderboardOpened += view =>
        {
            var board = Open(engine, BoardTemplate)?.GetComponent<LeaderboardBoard>();
            board?.show(view);
        };
        engine.Social.LeaderboardClosed += view => CloseAll<LeaderboardBoard>(engine, b => b.view == view);
    }

    private static SceneObject? Open(Engine engine, string template)
    {
        var root = engine.Resources.InstantiateTemplate(template, engine.Scenes.Active);
        root?.DontDestroyOnLoad();
        return root;
    }

    private static void CloseAll<T>(Engine engine, Func<T, bool> belongs) where T : Component
    {
        var survivors = engine.Scenes.Survivors;
        for (var i = survivors.Count - 1; i >= 0; i--)
        {
            var screen = survivors[i].GetComponent<T>();
            if (screen is not null && belongs(screen))
                engine.Scenes.DestroyImmediate(survivors[i]);
        }
    }
}
