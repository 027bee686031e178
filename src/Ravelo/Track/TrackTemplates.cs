using Ravelo.Engine.Scene;
using Ravelo.Track.Content;

namespace Ravelo.Track;

public enum TrackTemplateKind { Segment, Object }

/// <summary>A named template of the track, with what it is and the road it belongs to.</summary>
public sealed record TrackTemplate(Template template, TrackTemplateKind kind, bool innerRoad)
{
    public string name => template.name;
}

/// <summary>
/// Every template the designers' tables may name: the road segments and the objects placed on
/// interest points (obstacle groups, pick-ups, shields), both roads. Names end in "Inner" or "Outer".
/// Template ids: segments from 100, obstacles from 2001, pick-ups from 2101.
/// </summary>
public static class TrackTemplates
{
    static readonly Dictionary<string, TrackTemplate> byName = Collect();

    public static IEnumerable<TrackTemplate> all => byName.Values;

    /// <summary>The template of that name, or none.</summary>
    public static Template Find(string name) => Entry(name)?.template;

    public static TrackTemplate Entry(string name) => name != null && byName.TryGetValue(name, out var entry) ? entry : null;

    public static string RoadName(string baseName, bool innerRoad) => baseName + (innerRoad ? "Inner" : "Outer");

    static Dictionary<string, TrackTemplate> Collect()
    {
        var map = new Dictionary<string, TrackTemplate>(StringComparer.Ordinal);
        foreach (var entry in SegmentTemplates.All().Concat(ObjectTemplates.All())) map.Add(entry.name, entry);
        return map;
    }
}
