using Ravelo.Platform;

namespace Ravelo.Tests.Doubles;

/// <summary>
/// An advertising service the test drives: it marks placements ready, and a shown placement either
/// ends at once with the result scripted in <see cref="outcomes"/>, or stays open until the test
/// calls <see cref="Finish"/>. Notifications go to the listeners synchronously.
/// </summary>
public sealed class ScriptedAdvertising : IAdvertising
{
    public readonly HashSet<string> readyPlacements = new();
    public readonly Dictionary<string, ShowResult> outcomes = new();
    public readonly List<string> shown = new();
    public readonly List<IAdvertisingListener> listeners = new();
    public bool initialized;
    public string gameId;

    public void Initialize(string gameId, bool testMode)
    {
        this.gameId = gameId;
        initialized = true;
    }

    public bool IsInitialized() => initialized;

    public bool IsReady(string placementId) => initialized && readyPlacements.Contains(placementId);

    public void Show(string placementId)
    {
        shown.Add(placementId);
        foreach (var listener in listeners) listener.OnAdStart(placementId);
        if (outcomes.TryGetValue(placementId, out var result)) Finish(placementId, result);
    }

    public void AddListener(IAdvertisingListener listener) => listeners.Add(listener);

    public void MakeReady(string placementId)
    {
        readyPlacements.Add(placementId);
        foreach (var listener in listeners) listener.OnAdReady(placementId);
    }

    public void Finish(string placementId, ShowResult result)
    {
        foreach (var listener in listeners) listener.OnAdFinish(placementId, result);
    }

    public void RaiseError(string message)
    {
        foreach (var listener in listeners) listener.OnAdError(message);
    }
}
