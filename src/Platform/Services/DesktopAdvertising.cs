using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Services;

/// <summary>
/// An advert on the screen, as the game's overlay draws it: an interstitial card or a rewarded clip with
/// its progress, and the close button's action.
/// </summary>
public sealed class ShowingAdvert
{
    private readonly DesktopAdvertising owner;

    internal ShowingAdvert(DesktopAdvertising owner, string placementId, AdvertKind kind, float duration)
    {
        this.owner = owner;
        PlacementId = placementId;
        Kind = kind;
        Duration = duration;
    }

    public string PlacementId { get; }

    public AdvertKind Kind { get; }

    /// <summary>Length of a rewarded clip in seconds; 0 for an interstitial, which stays until closed.</summary>
    public float Duration { get; }

    /// <summary>Real seconds the advert has been on the screen.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>How much of the clip has played, 0 to 1 (always 1 for an interstitial).</summary>
    public float Progress => Duration <= 0 ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);

    public bool IsOpen { get; internal set; } = true;

    /// <summary>The close button: an interstitial has been seen; a clip that has not played out is skipped.</summary>
    public void Close() => owner.Close(this);
}

/// <summary>
/// The in-house advertising service of the desktop: no network and no player data. The interstitial is a
/// card over the game and the rewarded video a short clip, both drawn by the game's own overlay from
/// <see cref="Showing"/>; the clip plays in real time, so it runs while the game is paused. The consent
/// record is kept and told with every advert shown; as nothing is collected, it changes nothing else.
/// </summary>
public sealed class DesktopAdvertising : IAdvertising
{
    public const string DefaultPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    private readonly Engine engine;
    private readonly ServiceLoop loop;
    private readonly List<IAdvertisingListener> listeners = new();
    private readonly Dictionary<string, string> metaData = new(StringComparer.Ordinal);
    private readonly HashSet<string> ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);

    internal DesktopAdvertising(Engine engine, ServiceLoop loop)
    {
        this.engine = engine;
        this.loop = loop;
        loop.AddClock(Advance);
    }

    public bool IsInitialized => GameId is not null;

    public string? GameId { get; private set; }

    /// <summary>Length of the rewarded clip in real seconds.</summary>
    public float RewardedClipSeconds { get; set; } = 5f;

    /// <summary>The advert on the screen, or null.</summary>
    public ShowingAdvert? Showing { get; private set; }

    /// <summary>The player's answer to the consent question: true, false, or null while none was passed.</summary>
    public bool? Consent => metaData.TryGetValue("gdpr.consent", out var v) ? v == "true" : null;

    /// <summary>Raised when an advert goes on the screen (the overlay opens its card or clip).</summary>
    public event Action<ShowingAdvert>? AdvertOpened;

    /// <summary>Raised when an advert leaves the screen, with how it ended.</summary>
    public event Action<ShowingAdvert, AdResult>? AdvertClosed;

    public void Initialize(string gameId)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Error("the advertising service needs a game identifier");
            return;
        }

        if (IsInitialized)
            return;
        GameId = gameId;
        Load(DefaultPlacement);
        Load(RewardedPlacement);
    }

    public void SetMetaData(string category, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(category);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (category == "gdpr" && key == "consent" && value != "true" && value != "false")
        {
            engine.Log.Warning($"consent record '{value}' ignored: it must be \"true\" or \"false\"");
            return;
        }

        metaData[category + "." + key] = value;
    }

    public void Load(string? placementId = null)
    {
        var placement = placementId ?? DefaultPlacement;
        if (!IsInitialized)
        {
            Error($"'{placement}' cannot load: the advertising service is not initialized");
            return;
        }

        if (!IsKnown(placement))
        {
            Error($"there is no placement '{placement}'");
            return;
        }

        if (ready.Contains(placement) || !loading.Add(placement))
            return;

        // The adverts are in the game itself: one is ready at the next frame.
        loop.Post(() =>
        {
            loading.Remove(placement);
            ready.Add(placement);
            Notify(l => l.OnAdsReady(placement));
        });
    }

    public bool IsReady(string? placementId = null) => ready.Contains(placementId ?? DefaultPlacement);

    public void Show(string? placementId = null)
    {
        var placement = placementId ?? DefaultPlacement;
        if (!IsInitialized)
        {
            Error($"'{placement}' cannot be shown: the advertising service is not initialized");
            return;
        }

        if (!IsKnown(placement))
        {
            Error($"there is no placement '{placement}'");
            return;
        }

        if (Showing is not null)
        {
            Error($"'{placement}' cannot be shown: an advert is already on the screen");
            return;
        }

        if (!ready.Remove(placement))
        {
            Error($"'{placement}' is not ready");
            return;
        }

        var kind = placement == RewardedPlacement ? AdvertKind.RewardedVideo : AdvertKind.Interstitial;
        var advert = new ShowingAdvert(this, placement, kind, kind == AdvertKind.RewardedVideo ? Math.Max(0f, RewardedClipSeconds) : 0f);
        Showing = advert;
        engine.Log.Event("advert",
            ("placement", placement),
            ("kind", kind == AdvertKind.RewardedVideo ? "rewarded" : "interstitial"),
            ("consent", Consent));
        AdvertOpened?.Invoke(advert);
        loop.Post(() => Notify(l => l.OnAdsDidStart(placement)));
    }

    public void AddListener(IAdvertisingListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener))
            listeners.Add(listener);
    }

    public void RemoveListener(IAdvertisingListener listener) => listeners.Remove(listener);

    internal void Close(ShowingAdvert advert)
    {
        if (!advert.IsOpen || Showing != advert)
            return;
        var played = advert.Kind == AdvertKind.Interstitial || advert.Elapsed >= advert.Duration;
        End(advert, played ? AdResult.Finished : AdResult.Skipped);
    }

    /// <summary>Plays the clip on in real time; a clip that has played out ends by itself, seen.</summary>
    private void Advance(float realDelta)
    {
        var advert = Showing;
        if (advert is null)
            return;
        advert.Elapsed += realDelta;
        if (advert.Kind == AdvertKind.RewardedVideo && advert.Elapsed >= advert.Duration)
            End(advert, AdResult.Finished);
    }

    private void End(ShowingAdvert advert, AdResult result)
    {
        advert.IsOpen = false;
        Showing = null;
        AdvertClosed?.Invoke(advert, result);
        var placement = advert.PlacementId;
        loop.Post(() => Notify(l => l.OnAdsDidFinish(placement, result)));
        Load(placement);
    }

    private static bool IsKnown(string placement) => placement is DefaultPlacement or RewardedPlacement;

    private void Error(string message)
    {
        engine.Log.Info("advert: " + message);
        loop.Post(() => Notify(l => l.OnAdsDidError(message)));
    }

    /// <summary>Tells every listener, in the order they registered; a listener destroyed with its scene is dropped.</summary>
    private void Notify(Action<IAdvertisingListener> call)
    {
        listeners.RemoveAll(static l => l is Component { IsDestroyed: true });
        foreach (var l in listeners.ToArray())
        {
            if (!listeners.Contains(l))
                continue;
            try
            {
                call(l);
            }
            catch (Exception e)
            {
                engine.Log.Error($"advert listener {l} threw {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
