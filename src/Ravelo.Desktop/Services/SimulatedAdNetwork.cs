using System.Collections;
using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// The desktop's advertising service: a simulated network that knows the game's placements. After
/// initialisation every placement loads for <see cref="loadSeconds"/> of frame time and is then
/// ready; a shown advert is a full-window overlay on a canvas above everything else that survives
/// scene loads. It counts down <see cref="rewardedSeconds"/> (or <see cref="interstitialSeconds"/>)
/// and ends as finished when the count runs out, or as skipped when its close button (or Escape) is
/// pressed before that; the placement then loads again. Showing a placement that is not ready, or
/// while another advert runs, reports an error and a failed end. Every notification is posted to the
/// world's main-thread queue, so listeners hear of it at the start of the next frame.
/// </summary>
public sealed class SimulatedAdNetwork : IAdvertising
{
    /// <summary>The placements set up on the network: identifier, and whether it is rewarded.</summary>
    public static readonly IReadOnlyDictionary<string, bool> Placements = new Dictionary<string, bool>
    {
        ["resurrect"] = true,
        ["gift_gems"] = true,
        ["interstitial_killed"] = false,
    };

    public float loadSeconds = 1.5f;
    public float rewardedSeconds = 5f;
    public float interstitialSeconds = 3f;

    readonly World world;
    readonly List<IAdvertisingListener> listeners = new();
    readonly HashSet<string> ready = new();
    AdNetworkHost host;
    SimulatedAdOverlay showing;

    public SimulatedAdNetwork(World world) => this.world = world;

    /// <summary>The advert on screen, or null.</summary>
    public SimulatedAdOverlay current => showing.Exists() ? showing : null;

    public void Initialize(string gameId, bool testMode)
    {
        if (host.Exists()) return;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Notify(l => l.OnAdError("Advertising not initialised: the game has no advertising identifier"));
            return;
        }
        world.log.Line("Simulated ad network started for game \"" + gameId + "\"" + (testMode ? " in test mode" : ""));
        var node = new Node("SimulatedAdNetwork");
        host = node.AddComponent<AdNetworkHost>();
        world.Add(node);
        world.DontDestroyOnLoad(node);
        foreach (var placement in Placements.Keys) Load(placement);
    }

    public bool IsInitialized() => host.Exists();

    public bool IsReady(string placementId) => host.Exists() && ready.Contains(placementId);

    public void Show(string placementId)
    {
        string refusal = !host.Exists() ? "the network is not initialised"
            : !Placements.ContainsKey(placementId) ? "no such placement"
            : current.Exists() ? "another advert is showing"
            : !ready.Contains(placementId) ? "it is not loaded yet"
            : null;
        if (refusal != null)
        {
            Notify(l => l.OnAdError("Cannot show advert \"" + placementId + "\": " + refusal));
            Notify(l => l.OnAdFinish(placementId, ShowResult.Failed));
            return;
        }
        ready.Remove(placementId);
        Notify(l => l.OnAdStart(placementId));
        bool rewarded = Placements[placementId];
        showing = SimulatedAdOverlay.Open(world, rewarded, rewarded ? rewardedSeconds : interstitialSeconds,
            result => Ended(placementId, result));
    }

    public void AddListener(IAdvertisingListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    void Ended(string placementId, ShowResult result)
    {
        showing = null;
        Notify(l => l.OnAdFinish(placementId, result));
        Load(placementId);
    }

    void Load(string placementId)
    {
        if (host.Exists()) host.StartSequence(LoadPlacement(placementId));
    }

    IEnumerator LoadPlacement(string placementId)
    {
        yield return Wait.Seconds(loadSeconds);
        ready.Add(placementId);
        Notify(l => l.OnAdReady(placementId));
    }

    void Notify(Action<IAdvertisingListener> notification) => world.mainThread.Post(() =>
    {
        foreach (var listener in listeners.ToArray()) notification(listener);
    });
}

/// <summary>The network's own node, which survives scene loads and runs the placements' loading.</summary>
public sealed class AdNetworkHost : Component
{
}
