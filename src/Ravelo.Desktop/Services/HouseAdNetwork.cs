using System.Collections;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;
using Ravelo.Platform;
using Ravelo.Services;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;

namespace Ravelo.Desktop.Services;

/// <summary>
/// The desktop's advertising service: a network of the game's own adverts (<see cref="HousePromotions"/>,
/// built from the player's state when one is shown) that knows the game's placements. After
/// initialisation every placement loads for <see cref="loadSeconds"/> of frame time and is then ready
/// while there is something to promote; with nothing (every skin owned and no rival known), or for
/// the interstitial while the player has turned interstitial promotions off, the placement has no
/// fill and is not ready, so the game takes its no-advert paths. A loaded placement found without
/// fill looks again every <see cref="loadSeconds"/> and is reported ready once it has one. A shown
/// advert is a <see cref="HouseAdDialog"/> on a canvas above everything else that survives scene
/// loads; it counts down <see cref="rewardedSeconds"/> (or <see cref="interstitialSeconds"/>) and ends
/// as finished when the count runs out, or as skipped when closed before that; the placement then
/// loads again. Showing a placement that is not ready, or while another advert runs, reports an error
/// and a failed end. Every notification is posted to the world's main-thread queue, so listeners hear
/// of it at the start of the next frame.
/// </summary>
public sealed class HouseAdNetwork : IAdvertising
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
    HouseAdDialog showing;
    /// <summary>The placements whose missing fill has been logged, so the line comes once until there is fill again.</summary>
    readonly HashSet<string> unfilled = new();

    public HouseAdNetwork(World world) => this.world = world;

    /// <summary>The advert on screen, or null.</summary>
    public HouseAdDialog current => showing.Exists() ? showing : null;

    public void Initialize(string gameId, bool testMode)
    {
        if (host.Exists()) return;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Notify(l => l.OnAdError("Advertising not initialised: the game has no advertising identifier"));
            return;
        }
        world.log.Line("House ad network started for game \"" + gameId + "\"" + (testMode ? " in test mode" : ""));
        var node = new Node("HouseAdNetwork");
        host = node.AddComponent<AdNetworkHost>();
        world.Add(node);
        world.DontDestroyOnLoad(node);
        foreach (var placement in Placements.Keys) Load(placement);
    }

    public bool IsInitialized() => host.Exists();

    public bool IsReady(string placementId) => host.Exists() && ready.Contains(placementId) && HasFill(placementId);

    /// <summary>Whether the placement has an advert to show now; a change to no fill is logged once.</summary>
    bool HasFill(string placementId)
    {
        string missing = Placements.TryGetValue(placementId, out var rewarded) && !rewarded && !InterstitialsWanted()
            ? "interstitial promotions are off"
            : !HousePromotions.Any(world) ? "nothing to promote" : null;
        if (missing == null)
        {
            unfilled.Remove(placementId);
            return true;
        }
        if (unfilled.Add(placementId))
        {
            world.log.Line("No fill for \"" + placementId + "\": " + missing);
            if (ready.Contains(placementId) && host.Exists()) host.StartSequence(AwaitFill(placementId));
        }
        return false;
    }

    static bool InterstitialsWanted()
    {
        var settings = SettingsManager.settingsManagerRef;
        return !settings.Exists() || settings.interstitialPromotions;
    }

    public void Show(string placementId)
    {
        string refusal = !host.Exists() ? "the network is not initialised"
            : !Placements.ContainsKey(placementId) ? "no such placement"
            : current.Exists() ? "another advert is showing"
            : !ready.Contains(placementId) ? "it is not loaded yet"
            : !HasFill(placementId) ? "no fill"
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
        var promotion = HousePromotions.Pick(world);
        world.log.Line("House advert \"" + placementId + "\": " + promotion.kind);
        showing = HouseAdDialog.Open(world, promotion, rewarded, rewarded ? rewardedSeconds : interstitialSeconds,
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
        if (HasFill(placementId)) Notify(l => l.OnAdReady(placementId));
    }

    /// <summary>A loaded placement without fill looks again every <see cref="loadSeconds"/>, and is reported ready once it has one.</summary>
    IEnumerator AwaitFill(string placementId)
    {
        do yield return Wait.Seconds(loadSeconds);
        while (!HasFill(placementId));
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
