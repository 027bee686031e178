namespace Ravelo.Track.Content;

/// <summary>
/// The objects the tables place on interest points, both roads: the obstacle groups and the pick-ups.
/// </summary>
public static class ObjectTemplates
{
    public const string Shield = PickupTemplates.Shield;
    public const string BonusGems = PickupTemplates.BonusGems;

    internal static IEnumerable<TrackTemplate> All() => ObstacleTemplates.All.Concat(PickupTemplates.All);
}
