/*
 * Send appends to a list in call order. Named filters that list lazily, so a result enumerated
 * later also holds events sent since.
 */
using Ravelo.Platform;

namespace Ravelo.Tests.Doubles;

/// <summary>Keeps every event sent, in order.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<AnalyticsEvent> events = new();

    public void Send(AnalyticsEvent analyticsEvent) => events.Add(analyticsEvent);

    public IEnumerable<AnalyticsEvent> Named(string name) => events.Where(e => e.name == name);
}
