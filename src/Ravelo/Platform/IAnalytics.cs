using System.Collections;

namespace Ravelo.Platform;

/// <summary>
/// Event data sent with an analytics event: text keys to 32-bit integers, kept in the order they were
/// added. Adding a key that is already there replaces its value in place.
/// </summary>
public sealed class EventData : IEnumerable<KeyValuePair<string, int>>
{
    readonly List<KeyValuePair<string, int>> entries = new();

    public void Add(string key, int value)
    {
        int index = entries.FindIndex(e => e.Key == key);
        if (index >= 0) entries[index] = new(key, value);
        else entries.Add(new(key, value));
    }

    public IEnumerator<KeyValuePair<string, int>> GetEnumerator() => entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>The currency of an item-spent event.</summary>
public enum CurrencyType
{
    Soft,
    Premium,
}

/// <summary>
/// One event as it goes to the analytics service: its name, the standard parameters of that kind of
/// event (integers, texts or flags, in a fixed order; a parameter given as none is left out) and the
/// game's own event data.
/// </summary>
public sealed class AnalyticsEvent
{
    public readonly string name;
    public readonly List<KeyValuePair<string, object>> parameters = new();
    public readonly EventData eventData;

    public AnalyticsEvent(string name, EventData eventData)
    {
        this.name = name;
        this.eventData = eventData ?? new EventData();
    }

    public AnalyticsEvent With(string key, object value)
    {
        if (value != null) parameters.Add(new(key, value));
        return this;
    }

    /// <summary>The value of a standard parameter, or null when the event has none of that name.</summary>
    public object Parameter(string key)
    {
        foreach (var parameter in parameters)
        {
            if (parameter.Key == key) return parameter.Value;
        }
        return null;
    }
}

/// <summary>
/// The analytics service. An implementation only sends <see cref="AnalyticsEvent"/>s; the standard
/// events are built here so that every implementation names and fills them the same way. Sending
/// never fails towards the game: problems are logged by the implementation.
/// </summary>
public interface IAnalytics
{
    void Send(AnalyticsEvent analyticsEvent);

    /// <summary>A level was started; <paramref name="levelNumber"/> is the level index + 1.</summary>
    void LevelStart(int levelNumber, EventData eventData) =>
        Send(new AnalyticsEvent("level_start", eventData).With("level_index", levelNumber));

    void LevelComplete(int levelNumber, EventData eventData) =>
        Send(new AnalyticsEvent("level_complete", eventData).With("level_index", levelNumber));

    void LevelFail(int levelNumber, EventData eventData) =>
        Send(new AnalyticsEvent("level_fail", eventData).With("level_index", levelNumber));

    /// <summary>Currency was spent; <paramref name="level"/> is the level number as decimal text.</summary>
    void ItemSpent(CurrencyType currencyType, string transactionContext, int amount, string itemId, string itemType,
        string level, string transactionId, EventData eventData) =>
        Send(new AnalyticsEvent("item_spent", eventData)
            .With("currency_type", currencyType == CurrencyType.Soft ? "soft" : "premium")
            .With("transaction_context", transactionContext)
            .With("amount", amount)
            .With("item_id", itemId)
            .With("item_type", itemType)
            .With("level", level)
            .With("transaction_id", transactionId));

    void AdOffer(bool rewarded, string network, string placementId, EventData eventData) =>
        Send(AdEvent("ad_offer", rewarded, network, placementId, eventData));

    void AdStart(bool rewarded, string network, string placementId, EventData eventData) =>
        Send(AdEvent("ad_start", rewarded, network, placementId, eventData));

    void AdComplete(bool rewarded, string network, string placementId, EventData eventData) =>
        Send(AdEvent("ad_complete", rewarded, network, placementId, eventData));

    void CustomEvent(string name, EventData eventData) => Send(new AnalyticsEvent(name, eventData));

    private static AnalyticsEvent AdEvent(string name, bool rewarded, string network, string placementId, EventData eventData) =>
        new AnalyticsEvent(name, eventData)
            .With("rewarded", rewarded)
            .With("network", network)
            .With("placement_id", placementId);
}
