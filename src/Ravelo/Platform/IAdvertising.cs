namespace Ravelo.Platform;

/// <summary>How a shown advert ended.</summary>
public enum ShowResult
{
    /// <summary>The advert could not be shown or broke off.</summary>
    Failed,

    /// <summary>The player closed it before the end.</summary>
    Skipped,

    /// <summary>Watched to the end.</summary>
    Finished,
}

/// <summary>Receives the advertising service's notifications, always on the main thread.</summary>
public interface IAdvertisingListener
{
    void OnAdReady(string placementId);

    void OnAdError(string message);

    void OnAdStart(string placementId);

    void OnAdFinish(string placementId, ShowResult result);
}

/// <summary>
/// The advertising service. Placements are named by identifiers set up on the service's side, where
/// each is either rewarded (it may be skipped, and only a finished one earns its reward) or
/// interstitial. A placement becomes ready after it has loaded, which the service notifies.
/// </summary>
public interface IAdvertising
{
    void Initialize(string gameId, bool testMode);

    bool IsInitialized();

    bool IsReady(string placementId);

    /// <summary>Shows the placement; its start and end (or an error) are notified to the listeners.</summary>
    void Show(string placementId);

    void AddListener(IAdvertisingListener listener);
}
