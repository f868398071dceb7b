namespace LoftPuzzle.Platform.Services;

/// <summary>How an advert ended for the player.</summary>
public enum AdResult
{
    /// <summary>It could not be shown to its end (it broke off, or the service stopped it).</summary>
    Failed,

    /// <summary>The player closed a rewarded video before its end.</summary>
    Skipped,

    /// <summary>Seen to the end (a rewarded video played out, an interstitial closed by the player).</summary>
    Finished,
}

public enum AdvertKind
{
    /// <summary>A full-window card over the game with a close button.</summary>
    Interstitial,

    /// <summary>A short clip with a progress bar and a close button; closing it early skips it.</summary>
    RewardedVideo,
}

/// <summary>
/// Hears what the advertising service does. Every call arrives on the frame loop, just before the per-frame
/// handlers, never from another thread.
/// </summary>
public interface IAdvertisingListener
{
    /// <summary>An advert of <paramref name="placementId"/> is loaded and can be shown.</summary>
    void OnAdsReady(string placementId);

    void OnAdsDidError(string message);

    void OnAdsDidStart(string placementId);

    void OnAdsDidFinish(string placementId, AdResult result);
}

/// <summary>
/// The advertising service: interstitials of the default placement and rewarded videos of the
/// "rewardedVideo" placement. Nothing shows before <see cref="Initialize"/>; a placement loads by itself
/// after initialization and again after each advert it showed.
/// </summary>
public interface IAdvertising
{
    bool IsInitialized { get; }

    /// <summary>Starts the service for the game identifier (the advertiser's account for this game).</summary>
    void Initialize(string gameId);

    /// <summary>Passes a data record to the service, such as the consent ("gdpr", "consent", "true" or "false").</summary>
    void SetMetaData(string category, string key, string value);

    /// <summary>Asks for an advert of a placement to be loaded (null: the default placement).</summary>
    void Load(string? placementId = null);

    bool IsReady(string? placementId = null);

    /// <summary>Shows an advert of a placement (null: the default one) when one is ready; otherwise listeners hear an error.</summary>
    void Show(string? placementId = null);

    void AddListener(IAdvertisingListener listener);

    void RemoveListener(IAdvertisingListener listener);
}
