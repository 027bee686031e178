using System.Numerics;
using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo;

/// <summary>
/// The building of a level's track and the shields placed in front of the ball; and the stretch of it
/// the camera can reach, for culling.
/// </summary>
public partial class GameManager : IRenderReach
{
    /// <summary>How far from its rail's start a segment's content may lie beyond its arc's length (its tube and what stands in it).</summary>
    const float SegmentContentReach = 8f;

    public override void OnEnable() => world.rendering.reach = this;

    public override void OnDisable()
    {
        if (world.rendering.reach == this) world.rendering.reach = null;
    }

    /// <summary>
    /// The segments that may be seen, walked from the ball's one forward and back. A segment's start
    /// seen at distance D puts every segment whose start follows within D - farthest along the track
    /// out of the view too, so those are passed over unmeasured.
    /// </summary>
    public bool GroupsInReach(in CameraView view, List<RenderGroup> into)
    {
        var own = player.Exists() ? player.roadSegment : null;
        if (!own.Exists()) return false;
        float nearest = float.NegativeInfinity;
        for (var seg = own; seg.Exists(); seg = seg.nextSegment)
            nearest = Visit(seg, view, nearest, into) - seg.arcLength;
        nearest = float.NegativeInfinity;
        for (var seg = own.previousSegment; seg.Exists(); seg = seg.previousSegment)
            nearest = Visit(seg, view, nearest - seg.arcLength, into);
        return true;
    }

    /// <summary>
    /// Adds the segment's group when the sphere holding it is in the view. <paramref name="nearest"/>
    /// is a bound below the distance of its start from the eye; returns the distance measured, or that
    /// bound when the segment lies past anything the view holds, unmeasured.
    /// </summary>
    static float Visit(RoadSegment seg, in CameraView view, float nearest, List<RenderGroup> into)
    {
        // Everything of a segment lies within its arc's length plus its content's reach of its start.
        float radius = seg.arcLength + SegmentContentReach;
        if (nearest - radius > view.farthest) return nearest;
        var start = seg.startingAnchor.position;
        if (seg.renderGroup.Exists() && view.SphereVisible(start, radius)) into.Add(seg.renderGroup);
        return Vector3.Distance(start, view.position);
    }

    public const string SpawnShieldAtKey = "spwnShldAt";

    static readonly float[] levelLengthFactors = { 0.6f, 0.7f, 0.75f, 0.85f, 0.95f };

    public static float LevelLengthFactor(int level) =>
        level >= 0 && level < levelLengthFactors.Length ? levelLengthFactors[level] : 1f;

    /// <summary>
    /// Builds the whole track of the level: origin, run-up, random pieces, finish. A target length
    /// outside <see cref="TuningRanges.roadLength"/> is logged and cut to its end, and the random
    /// pieces stop at <see cref="TuningRanges.MaxSegmentsPerLevel"/> segments, logged, whatever the
    /// lengths say: no tuning can make the building endless.
    /// </summary>
    public virtual void SpawnRoads()
    {
        ClearSpawnedSegments();
        ContentSounds.Prepare(world);
        maxRoadDistance = difficultyManager.GetLevelDuration() * 0.5f * LevelLengthFactor(currentLevel) * player.GetMaxSpeed();
        if (!TuningRanges.roadLength.Holds(maxRoadDistance))
        {
            world.log.Line("Road length " + maxRoadDistance + " of level " + currentLevel + " is out of its range " + TuningRanges.roadLength +
                           "; building " + TuningRanges.roadLength.max);
            maxRoadDistance = TuningRanges.roadLength.max;
        }
        totalRoadDistance = 0f;

        var origin = SpawnOrigin();
        origin.node.Rotate(Vector3.UnitZ, world.random.Range(-360, 360), Space.Self);
        var last = SpawnRunUp(origin, currentLevel == 0 ? player.GetMaxSpeed() : player.GetMaxSpeed() * 0.5f);
        clearance.Clear();
        clearance.AddChain(origin);

        // The segment before the last and the roll the last was drawn with: a bonus run that would run
        // into the track rolls that joint another way and keeps its own.
        RoadSegment before = null;
        float lastRoll = 0f;
        void Append(float roll, RoadSegment piece)
        {
            AppendClear(last, roll, roll, piece);
            (before, last, lastRoll) = (last, piece, roll);
            segmentsBuilt++;
        }

        int enemiesLeft = GetAmountEnemySegments();
        bool bonusDone = false;
        while (totalRoadDistance < maxRoadDistance)
        {
            if (SegmentLimitReached()) break;
            float p = totalRoadDistance / maxRoadDistance * 0.1f;
            if (enemiesLeft > 0 && world.random.Range(0f, 1f) < p)
            {
                world.log.Line("Spawning enemy!");
                var enemy = Clone(difficultyManager.GetEnemySegment());
                enemy.InitSegment(false, true, 0f);
                totalRoadDistance += enemy.arcLength;
                Append(difficultyManager.GetSegmentRandomRotation(), enemy);
                enemiesLeft--;
                continue;
            }
            if (session.mustSpawnBonus && !bonusDone && world.random.Range(0f, 1f) < p)
            {
                world.log.Line("Spawning bonus!");
                float bonusRoll = difficultyManager.GetRandomBonusRotation();
                float interestRoll = difficultyManager.GetSegmentRandomRotation();
                var run = new RoadSegment[5];
                for (int i = 0; i < run.Length; i++)
                {
                    run[i] = Clone(difficultyManager.GetRandomSegment());
                    run[i].InitSegment(true, false, interestRoll);
                    totalRoadDistance += run[i].arcLength;
                }
                if (before.Exists())
                {
                    clearance.Truncate(clearance.Count - 1);
                    AppendClear(before, lastRoll, bonusRoll, [last, .. run]);
                }
                else AppendClear(last, bonusRoll, bonusRoll, run);
                (before, last) = (run[^2], run[^1]);
                segmentsBuilt += run.Length;
                bonusDone = true;
                continue;
            }
            var piece = Clone(difficultyManager.GetRandomSegment());
            piece.InitSegment(false, true, 0f);
            totalRoadDistance += piece.arcLength;
            Append(difficultyManager.GetSegmentRandomRotation(), piece);
        }

        var finish = Clone(difficultyManager.GetFinishSegment());
        finish.InitSegment(false, true, 0f);
        totalRoadDistance += finish.arcLength;
        float finishRoll = difficultyManager.GetSegmentRandomRotation();
        AppendClear(last, finishRoll, finishRoll, finish);
    }

    readonly TrackClearance clearance = new();
    /// <summary>The rolls a run's first joint may take, around the whole tube, nearest to the drawn one first.</summary>
    const int RollChoices = 20;

    /// <summary>
    /// Appends <paramref name="run"/> after <paramref name="after"/>: its first joint rolled by
    /// <paramref name="entryRoll"/>, the joints within it by <paramref name="jointRoll"/>. Where that
    /// would bring the track back within <see cref="TrackClearance.MinClearance"/> of itself, or leave
    /// it heading into itself, the first joint takes the nearest other roll round the tube that keeps
    /// the run clear, a run of several segments trying its joints' mirrored roll too (it stays one run
    /// with one joint roll); the clearest of them when none is clear. The track so never runs through
    /// itself, and no extra random draws are made.
    /// </summary>
    void AppendClear(RoadSegment after, float entryRoll, float jointRoll, params RoadSegment[] run)
    {
        int kept = clearance.Count;
        int mirrors = run.Length > 1 && jointRoll != 0f ? 2 : 1;
        float bestScore = float.NegativeInfinity, bestEntry = entryRoll, bestJoints = jointRoll;
        for (int k = 0; k < RollChoices * mirrors; k++)
        {
            // 0, +1, -1, +2, -2, ... twentieths of a turn from the drawn roll; each with the drawn and the mirrored joints.
            int choice = k / mirrors;
            int step = (choice + 1) / 2 * (choice % 2 == 1 ? 1 : -1);
            float entry = entryRoll + step * 360f / RollChoices;
            float joints = k % mirrors == 0 ? jointRoll : -jointRoll;
            var (arc, ahead) = Lay(after, entry, joints, run);
            if (arc >= TrackClearance.MinClearance && ahead >= TrackClearance.MinClearance) return;
            // A run clear of the track beats any that is not; among them, the more room ahead the better.
            float score = arc >= TrackClearance.MinClearance ? TrackClearance.MinClearance + ahead : arc;
            if (score > bestScore) (bestScore, bestEntry, bestJoints) = (score, entry, joints);
            clearance.Truncate(kept);
        }
        var (clearest, _) = Lay(after, bestEntry, bestJoints, run);
        if (clearest < TrackClearance.MinClearance)
            world.log.Line($"Track: no roll keeps {run[0].node.name} clear of the track; the clearest leaves {clearest:F1}");
    }

    /// <summary>Joins the run with these rolls, adding it to the clearance; returns the run's clearance.</summary>
    (float arc, float ahead) Lay(RoadSegment last, float entryRoll, float roll, RoadSegment[] run)
    {
        float arc = float.PositiveInfinity, ahead = float.PositiveInfinity;
        for (int i = 0; i < run.Length; i++)
        {
            (i == 0 ? last : run[i - 1]).AppendSegment(run[i], i == 0 ? entryRoll : roll);
            var c = clearance.ClearanceOf(run[i]);
            arc = MathF.Min(arc, c.arc);
            ahead = c.ahead; // only the run's end heads on
            clearance.Add(run[i]);
        }
        return (arc, ahead);
    }

    /// <summary>The head of the chain: an initial segment at the world origin, not initialised and not counted.</summary>
    protected RoadSegment SpawnOrigin()
    {
        var origin = Clone(difficultyManager.GetInitialSegment());
        origin.node.position = Vector3.Zero;
        origin.node.rotation = Quaternion.Identity;
        firstSegment = origin;
        segmentsBuilt = 0;
        return origin;
    }

    /// <summary>
    /// Unrolled initial segments after <paramref name="last"/> until their length exceeds
    /// <paramref name="limit"/> (at least one); the first becomes the ball's segment. Returns the last.
    /// </summary>
    protected RoadSegment SpawnRunUp(RoadSegment last, float limit)
    {
        float runUp = 0f;
        bool first = true;
        do
        {
            var seg = Clone(difficultyManager.GetInitialSegment());
            seg.InitSegment(false, true, 0f);
            last.AppendSegment(seg, 0f);
            totalRoadDistance += seg.arcLength;
            runUp += seg.arcLength;
            if (first) { player.roadSegment = seg; first = false; }
            last = seg;
            segmentsBuilt++;
        } while (runUp <= limit && segmentsBuilt < TuningRanges.MaxSegmentsPerLevel);
        return last;
    }

    /// <summary>Segments appended to the current track after its origin, the finish not counted.</summary>
    int segmentsBuilt;

    /// <summary>True, logged, when the track holds all the segments a level may have.</summary>
    bool SegmentLimitReached()
    {
        if (segmentsBuilt < TuningRanges.MaxSegmentsPerLevel) return false;
        world.log.Line("Track of level " + currentLevel + " stopped at " + segmentsBuilt + " segments (" + totalRoadDistance + " of " + maxRoadDistance + " units)");
        return true;
    }

    protected RoadSegment Clone(Template template) => world.Instantiate(template).GetComponent<RoadSegment>();

    /// <summary>Destroys the whole chain, with everything parented to its segments.</summary>
    public void ClearSpawnedSegments()
    {
        while (firstSegment.Exists())
        {
            var next = firstSegment.nextSegment;
            world.Destroy(firstSegment.node);
            firstSegment = next;
        }
        firstSegment = null;
    }

    /// <summary>The most enemy segments the level's track may hold.</summary>
    public int GetAmountEnemySegments() => AmountEnemySegments(currentLevel);

    public static int AmountEnemySegments(int level)
    {
        if (level < 4) return 0;
        if ((level + 1) % 5 == 0 || level >= 29) return MathUtil.RoundToInt(level / 10f) + 2;
        return 0;
    }

    /// <summary>Places a shield 2.2 units ahead of the ball along the arc, on its side of the tube.</summary>
    public void SpawnShieldInPlayer(Player target)
    {
        if (!target.roadSegment.Exists()) return;
        var shield = world.Instantiate(difficultyManager.GetShieldItem());
        shield.SetParent(target.centerPivot, false);
        shield.localPosition = Vector3.Zero;
        shield.localRotation = Quaternion.Identity;
        shield.SetParent(target.roadSegment.node, true);
        target.roadSegment.TranslateTransformAroundRail(shield, 2.2f);
    }

    public void CheckSpawnBonusShield()
    {
        var settings = GamePlatform.platformRef?.storedSettings;
        if (settings == null) return;
        if (!settings.HasKey(SpawnShieldAtKey))
        {
            ScheduleSpawnShield();
            return;
        }
        if (!StoredDateTime.TryRead(settings, SpawnShieldAtKey, world.log, out var dueAt))
        {
            // A damaged schedule is replaced by a fresh one rather than granting a shield.
            ScheduleSpawnShield();
            return;
        }
        if (world.wallClock.Now < dueAt)
        {
            world.log.Line("Spawnin bonus shield at " + dueAt);
            return;
        }
        shouldSpawnBonusShield = true;
        SpawnShieldInPlayer(player);
    }

    void ScheduleSpawnShield()
    {
        var at = world.wallClock.Now.AddHours(bonusShieldAfterHours);
        world.log.Line("Spawnin bonus shield at " + at);
        shouldSpawnBonusShield = false;
        var settings = GamePlatform.platformRef?.storedSettings;
        if (settings != null) StoredDateTime.Write(settings, SpawnShieldAtKey, at);
        var notifications = NotificationsMan.notificationsManagerRef;
        if (notifications.Exists()) notifications.ScheduleBonusShieldNotification(at);
    }
}
