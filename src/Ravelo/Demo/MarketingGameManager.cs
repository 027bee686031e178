using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Track;

namespace Ravelo.Demo;

/// <summary>
/// The game manager of the marketing scene: the level plays as usual, but on a fixed showcase track
/// (the run-up, six set pieces with fixed rolls, the finish) instead of a random one, so takes of the
/// promotional footage can be repeated. On an odd level (the outer road) each set piece is taken in
/// its outer-road variant, so the obstacles match the road the ball runs on.
/// </summary>
public sealed class MarketingGameManager : GameManager
{
    public Template roadSegmentPrefab;
    public Template trianglePrefab;
    public Template doubleFanPrefab;
    public Template tripleFanPrefab;
    public Template wallPrefab;
    public Template gemPrefab;

    public override void SpawnRoads()
    {
        ClearSpawnedSegments();
        var last = track.SpawnRunUp(track.SpawnOrigin(), currentLevel == 0 ? player.GetMaxSpeed() : player.GetMaxSpeed() * 1.5f);

        var showcase = new (Template obstacle, float interestRoll, float jointRoll)[]
        {
            (doubleFanPrefab, 0f, 54f), (gemPrefab, 0f, 72f), (trianglePrefab, 180f, 0f),
            (tripleFanPrefab, 0f, 18f), (trianglePrefab, 126f, 0f), (wallPrefab, -45f, -54f),
        };
        foreach (var (obstacle, interestRoll, jointRoll) in showcase)
        {
            var piece = track.Clone(ForRoad(roadSegmentPrefab));
            piece.InitSegment(ForRoad(obstacle), interestRoll);
            track.totalRoadDistance += piece.arcLength;
            last.AppendSegment(piece, jointRoll);
            last = piece;
        }

        var finish = track.Clone(difficultyManager.GetFinishSegment());
        finish.InitSegment(false, true, 0f);
        track.totalRoadDistance += finish.arcLength;
        last.AppendSegment(finish, -180f);
        TookTrack();
    }

    /// <summary>The variant of a track template for the road of this level; the template itself when it has none.</summary>
    Template ForRoad(Template template)
    {
        var entry = TrackTemplates.Entry(template.name);
        if (entry == null || entry.innerRoad == !isInverted) return template;
        var baseName = template.name[..^(entry.innerRoad ? "Inner" : "Outer").Length];
        return TrackTemplates.Find(TrackTemplates.RoadName(baseName, !isInverted)) ?? template;
    }
}
