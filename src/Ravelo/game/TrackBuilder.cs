using System.Numerics;
using Ravelo.Engine;

namespace Ravelo;

/// <summary>
/// Builds a level's whole track from its <see cref="RunSetup"/>: origin, run-up, random pieces (with
/// the enemy segments and the bonus run), finish, every draw from the run's random stream in the
/// order the game has always made them, and no joint laid where the track would run through itself.
/// </summary>
public sealed class TrackBuilder
{
    readonly World world;
    readonly DifficultyManager difficulty;
    readonly TrackClearance clearance = new();
    /// <summary>The rolls a run's first joint may take, around the whole tube, nearest to the drawn one first.</summary>
    const int RollChoices = 20;

    /// <summary>The head of the chain: the origin segment, not initialised and not counted.</summary>
    public RoadSegment firstSegment { get; private set; }
    /// <summary>The segment the ball starts on, the first of the run-up.</summary>
    public RoadSegment startSegment { get; private set; }
    /// <summary>The length the random pieces were built to reach.</summary>
    public float maxRoadDistance { get; private set; }
    /// <summary>The arc length of every segment after the origin.</summary>
    public float totalRoadDistance { get; set; }
    /// <summary>Segments appended to the current track after its origin, the finish not counted.</summary>
    int segmentsBuilt;
    int level;

    public TrackBuilder(World world, DifficultyManager difficulty)
    {
        this.world = world;
        this.difficulty = difficulty;
    }

    static readonly float[] levelLengthFactors = { 0.6f, 0.7f, 0.75f, 0.85f, 0.95f };

    public static float LevelLengthFactor(int level) =>
        level >= 0 && level < levelLengthFactors.Length ? levelLengthFactors[level] : 1f;

    /// <summary>
    /// The length of the random part of a level's track at a top speed; outside
    /// <see cref="TuningRanges.roadLength"/> it is logged and cut to the range's end, so no tuning can
    /// make the building endless.
    /// </summary>
    public static float RoadLength(DifficultyManager difficulty, int level, float topSpeed, Log log)
    {
        float length = difficulty.GetLevelDuration() * 0.5f * LevelLengthFactor(level) * topSpeed;
        if (TuningRanges.roadLength.Holds(length)) return length;
        log.Line("Road length " + length + " of level " + level + " is out of its range " + TuningRanges.roadLength +
                 "; building " + TuningRanges.roadLength.max);
        return TuningRanges.roadLength.max;
    }

    /// <summary>
    /// Builds the whole track of the setup's level. The random pieces stop at
    /// <see cref="TuningRanges.MaxSegmentsPerLevel"/> segments, logged, whatever the lengths say.
    /// </summary>
    public void Build(RunSetup setup)
    {
        Clear();
        level = setup.level;
        ContentSounds.Prepare(world);
        var random = world.runRandom;
        maxRoadDistance = setup.roadLength;
        totalRoadDistance = 0f;

        var origin = SpawnOrigin();
        origin.node.Rotate(Vector3.UnitZ, random.Range(-360, 360), Space.Self);
        var last = SpawnRunUp(origin, setup.level == 0 ? setup.topSpeed : setup.topSpeed * 0.5f);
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

        int enemiesLeft = AmountEnemySegments(setup.level);
        bool bonusDone = false;
        while (totalRoadDistance < maxRoadDistance)
        {
            if (SegmentLimitReached()) break;
            float p = totalRoadDistance / maxRoadDistance * 0.1f;
            if (enemiesLeft > 0 && random.Range(0f, 1f) < p)
            {
                world.log.Line("Spawning enemy!");
                var enemy = Clone(difficulty.GetEnemySegment());
                enemy.InitSegment(false, true, 0f);
                totalRoadDistance += enemy.arcLength;
                Append(difficulty.GetSegmentRandomRotation(), enemy);
                enemiesLeft--;
                continue;
            }
            if (setup.bonusRun && !bonusDone && random.Range(0f, 1f) < p)
            {
                world.log.Line("Spawning bonus!");
                float bonusRoll = difficulty.GetRandomBonusRotation();
                float interestRoll = difficulty.GetSegmentRandomRotation();
                var run = new RoadSegment[5];
                for (int i = 0; i < run.Length; i++)
                {
                    run[i] = Clone(difficulty.GetRandomSegment());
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
            var piece = Clone(difficulty.GetRandomSegment());
            piece.InitSegment(false, true, 0f);
            totalRoadDistance += piece.arcLength;
            Append(difficulty.GetSegmentRandomRotation(), piece);
        }

        var finish = Clone(difficulty.GetFinishSegment());
        finish.InitSegment(false, true, 0f);
        totalRoadDistance += finish.arcLength;
        float finishRoll = difficulty.GetSegmentRandomRotation();
        AppendClear(last, finishRoll, finishRoll, finish);
    }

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
    public RoadSegment SpawnOrigin()
    {
        var origin = Clone(difficulty.GetInitialSegment());
        origin.node.position = Vector3.Zero;
        origin.node.rotation = Quaternion.Identity;
        firstSegment = origin;
        segmentsBuilt = 0;
        return origin;
    }

    /// <summary>
    /// Unrolled initial segments after <paramref name="last"/> until their length exceeds
    /// <paramref name="limit"/> (at least one); the first becomes <see cref="startSegment"/>. Returns the last.
    /// </summary>
    public RoadSegment SpawnRunUp(RoadSegment last, float limit)
    {
        float runUp = 0f;
        bool first = true;
        do
        {
            var seg = Clone(difficulty.GetInitialSegment());
            seg.InitSegment(false, true, 0f);
            last.AppendSegment(seg, 0f);
            totalRoadDistance += seg.arcLength;
            runUp += seg.arcLength;
            if (first) { startSegment = seg; first = false; }
            last = seg;
            segmentsBuilt++;
        } while (runUp <= limit && segmentsBuilt < TuningRanges.MaxSegmentsPerLevel);
        return last;
    }

    /// <summary>True, logged, when the track holds all the segments a level may have.</summary>
    bool SegmentLimitReached()
    {
        if (segmentsBuilt < TuningRanges.MaxSegmentsPerLevel) return false;
        world.log.Line("Track of level " + level + " stopped at " + segmentsBuilt + " segments (" + totalRoadDistance + " of " + maxRoadDistance + " units)");
        return true;
    }

    public RoadSegment Clone(Template template) => world.Instantiate(template).GetComponent<RoadSegment>();

    /// <summary>Destroys the whole chain, with everything parented to its segments.</summary>
    public void Clear()
    {
        while (firstSegment.Exists())
        {
            var next = firstSegment.nextSegment;
            world.Destroy(firstSegment.node);
            firstSegment = next;
        }
        firstSegment = null;
        startSegment = null;
        totalRoadDistance = 0f;
    }

    /// <summary>The most enemy segments a level's track may hold.</summary>
    public static int AmountEnemySegments(int level)
    {
        if (level < 4) return 0;
        if ((level + 1) % 5 == 0 || level >= 29) return MathUtil.RoundToInt(level / 10f) + 2;
        return 0;
    }
}
