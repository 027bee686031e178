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
    /// <summary>The rolls a joint may take, around the whole tube.</summary>
    const int RollChoices = 20;

    /// <summary>The head of the chain: the origin segment, not initialised and not counted.</summary>
    public RoadSegment firstSegment { get; private set; }
    /// <summary>The segment the ball starts on, the first of the run-up.</summary>
    public RoadSegment startSegment { get; private set; }
    /// <summary>The length the random pieces were built to reach.</summary>
    public float maxRoadDistance { get; private set; }
    /// <summary>The arc length of every segment after the origin.</summary>
    public float totalRoadDistance { get; set; }
    /// <summary>Segments appended to the current track after its origin.</summary>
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
        joints.Clear();
        (runUpEnd, firstJoint) = (last, clearance.Count);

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
                AppendClear(difficulty.GetSegmentRandomRotation(), false, enemy);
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
                AppendClear(bonusRoll, true, run);
                bonusDone = true;
                continue;
            }
            var piece = Clone(difficulty.GetRandomSegment());
            piece.InitSegment(false, true, 0f);
            totalRoadDistance += piece.arcLength;
            AppendClear(difficulty.GetSegmentRandomRotation(), false, piece);
        }

        var finish = Clone(difficulty.GetFinishSegment());
        finish.InitSegment(false, true, 0f);
        totalRoadDistance += finish.arcLength;
        AppendClear(difficulty.GetSegmentRandomRotation(), false, finish);
    }


    /// <summary>A joint after the run-up: the segment appended there and its roll; the five of a bonus run share theirs.</summary>
    record struct Joint(RoadSegment segment, float roll, bool bonus)
    {
        /// <summary>A rolled joint of its own may take another roll and stay rolled; an unrolled one stays unrolled.</summary>
        public bool Free => !bonus && roll != 0f;
    }

    readonly List<Joint> joints = new();
    /// <summary>The last run-up segment, after which the joints follow, and the clearance's count of segments before them.</summary>
    RoadSegment runUpEnd;
    int firstJoint;


    /// <summary>How many joints back a run that finds no clear way on may turn the track, to leave a dead end.</summary>
    const int MaxBacktrack = 16;

    /// <summary>
    /// Appends <paramref name="run"/> at the track's end, every joint rolled by <paramref name="roll"/>.
    /// The drawn rolls stand unless they bring the run within <see cref="TrackClearance.MinClearance"/>
    /// of earlier track. Then the nearest rolled joint behind (this one when it is rolled) takes another
    /// roll, never none, turning what follows it with it, so unrolled joints stay unrolled where that
    /// is enough; a stretch holding a bonus run may mirror its joints' roll too (it stays one run with
    /// one joint roll). Only when no such roll clears it does this run's own first joint (the one
    /// before a bonus run) take any roll, and when even that cannot (the track's end heads into a
    /// knot), the joints before it, one by one. Among clear rolls the nearest to the drawn one that
    /// leaves the end heading away from the track wins, else the one with the most room ahead; when
    /// none is clear, the clearest roll of its own joint stays. The track so never runs through itself,
    /// and no extra random draws are made.
    /// </summary>
    void AppendClear(float roll, bool bonus, params RoadSegment[] run)
    {
        int start = joints.Count;
        foreach (var seg in run) joints.Add(new Joint(seg, roll, bonus));
        segmentsBuilt += run.Length;
        int laidFrom = LayClear(start, bonus);
        for (int i = laidFrom; i < joints.Count; i++) Previous(i).AppendSegment(joints[i].segment, joints[i].roll);
    }

    /// <summary>Places the joints from <paramref name="start"/> on clear of the track; returns the first joint whose place was chosen again.</summary>
    int LayClear(int start, bool bonus)
    {
        if (Relay(start, joints[start].roll, false, false).arc >= TrackClearance.MinClearance) return start;

        int own = bonus && start > 0 ? start - 1 : start, earliest = Math.Max(0, own - MaxBacktrack);
        int rolled = joints.FindLastIndex(j => j.Free);
        if (rolled >= earliest && Rechoose(rolled, keepRolled: true)) return Math.Min(rolled, start);
        for (int j = own; j >= earliest; j--)
            if (Rechoose(j, keepRolled: false)) return Math.Min(j, start);
        var (entry, mirrored, clearest) = Clearest(own, keepRolled: false);
        Relay(own, entry, mirrored, false);
        Keep(own, entry, mirrored);
        world.log.Line($"Track: no roll keeps {joints[start].segment.node.name} clear of the track; the clearest leaves {clearest:F1}");
        return Math.Min(earliest, start);
    }

    /// <summary>
    /// Lays the joints from <paramref name="from"/> on again with another roll there (never none with
    /// <paramref name="keepRolled"/>) and keeps the best, when it clears the track; otherwise puts the
    /// stretch back as it was and returns false.
    /// </summary>
    bool Rechoose(int from, bool keepRolled)
    {
        var (entry, mirrored, arc) = Clearest(from, keepRolled);
        bool clear = arc >= TrackClearance.MinClearance;
        if (!clear) (entry, mirrored) = (joints[from].roll, false);
        Relay(from, entry, mirrored, false);
        Keep(from, entry, mirrored);
        return clear;
    }

    /// <summary>
    /// Tries the other rolls of joint <paramref name="from"/>, with the bonus run's joints mirrored too
    /// where the stretch holds it: the first, nearest the drawn one, that keeps the stretch clear and
    /// leaves its end heading away from the track; else the clear one with the most room ahead; else
    /// the clearest. Leaves the stretch placed as it last tried.
    /// </summary>
    (float entry, bool mirrored, float arc) Clearest(int from, bool keepRolled)
    {
        float drawn = joints[from].roll;
        int mirrors = joints.Skip(from).Any(j => j.bonus) ? 2 : 1;
        float bestScore = float.NegativeInfinity, bestArc = 0f, bestEntry = drawn;
        bool bestMirrored = false;
        for (int k = 1; k < RollChoices * mirrors; k++)
        {
            // 0, +1, -1, +2, -2, ... twentieths of a turn from the drawn roll; each with the drawn and the mirrored bonus joints.
            int choice = k / mirrors;
            int step = (choice + 1) / 2 * (choice % 2 == 1 ? 1 : -1);
            float entry = drawn + step * 360f / RollChoices;
            if (keepRolled && MathF.Abs(MathF.IEEERemainder(entry, 360f)) < 0.01f) continue;
            bool mirrored = k % mirrors == 1;
            var (arc, ahead) = Relay(from, entry, mirrored, true);
            bool clear = arc >= TrackClearance.MinClearance;
            if (clear && ahead >= TrackClearance.MinClearance) return (entry, mirrored, arc);
            // A stretch clear of the track beats any that is not; among them, the more room ahead the better.
            float score = clear ? TrackClearance.MinClearance + ahead : arc;
            if (score > bestScore) (bestScore, bestArc, bestEntry, bestMirrored) = (score, arc, entry, mirrored);
        }
        return (bestEntry, bestMirrored, bestArc);
    }

    /// <summary>Records the rolls the joints from <paramref name="from"/> on were last placed with.</summary>
    void Keep(int from, float entry, bool mirrored)
    {
        for (int i = from; i < joints.Count; i++)
            joints[i] = joints[i] with { roll = Roll(i, from, entry, mirrored) };
    }

    float Roll(int i, int from, float entry, bool mirrored) =>
        i == from ? entry : mirrored && joints[i].bonus ? -joints[i].roll : joints[i].roll;

    RoadSegment Previous(int i) => i == 0 ? runUpEnd : joints[i - 1].segment;

    /// <summary>
    /// Places the segments of the joints from <paramref name="from"/> on where joining them would put
    /// them, that joint rolled by <paramref name="entry"/> and the bonus run's mirrored or not, in the
    /// clearance in place of their old places; returns how near the stretch comes to earlier track,
    /// and its end's room ahead when asked. The segments are joined once their places are chosen.
    /// </summary>
    (float arc, float ahead) Relay(int from, float entry, bool mirrored, bool withAhead)
    {
        clearance.Truncate(firstJoint + from);
        float arc = float.PositiveInfinity, ahead = float.PositiveInfinity;
        for (int i = from; i < joints.Count; i++)
        {
            var anchor = Previous(i).finalAnchor;
            var roll = MathUtil.AngleAxis(Roll(i, from, entry, mirrored), Vector3.UnitZ);
            joints[i].segment.node.SetPositionAndRotation(anchor.position, anchor.rotation * roll);
            var c = clearance.AddMeasured(joints[i].segment, withAhead && i == joints.Count - 1);
            arc = MathF.Min(arc, c.arc);
            ahead = c.ahead; // only the stretch's end heads on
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
