using System.Numerics;
using System.Runtime.CompilerServices;
using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;
using Ravelo.Game.Runs;
using Ravelo.Shared;
using Ravelo.Track;
using Ravelo.Track.Content;

namespace Ravelo.Game;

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
        PayOwedZerosFromTheEnd();
        ReserveTriggers();
    }

    /// <summary>
    /// Every trigger on the track may be live at once as the ball comes near: room for them all is
    /// made now, so the physics' list never grows during play.
    /// </summary>
    void ReserveTriggers()
    {
        int triggers = 0;
        for (var seg = firstSegment; seg.Exists(); seg = seg.nextSegment)
            triggers += seg.node.GetComponentsInChildren<TriggerVolume>(includeInactive: true).Count;
        world.physics.ReserveVolumes(world.physics.volumeCount + triggers);
    }

    /// <summary>
    /// A joint after the run-up: the segment appended there, the roll drawn for it and the roll it
    /// takes (the five of a bonus run share theirs), the segment's rail and end in its own frame, and
    /// the place last tried for it.
    /// </summary>
    record struct Joint(RoadSegment segment, float drawn, float roll, bool bonus, Rail rail, Pose at);

    /// <summary>A placement of a segment's frame: where its origin lies and how it is turned.</summary>
    readonly record struct Pose(Vector3 position, Quaternion rotation)
    {
        public Vector3 Apply(Vector3 local) => position + Vector3.Transform(local, rotation);
        public Pose Then(Pose local) => new(Apply(local.position), rotation * local.rotation);
    }

    /// <summary>A segment's rail points and its end anchor in the segment's own frame, so it can be tried at any place without moving it.</summary>
    sealed record Rail(Vector3[] points, Pose end, float arcLength)
    {
        public static Rail Of(RoadSegment seg)
        {
            int intervals = TrackClearance.Intervals(seg.arcLength);
            var points = new Vector3[intervals + 1];
            for (int i = 0; i <= intervals; i++) points[i] = SegmentGeometry.OnArc(seg.majorRadius, seg.angleCovered * i / intervals).position;
            var (end, heading) = SegmentGeometry.OnArc(seg.majorRadius, seg.angleCovered);
            return new Rail(points, new Pose(end, heading), seg.arcLength);
        }
    }

    /// <summary>The rail of each shape in its own frame: every segment of a shape has the same.</summary>
    readonly Dictionary<(float, float), Rail> rails = new();

    Rail RailOf(RoadSegment seg)
    {
        var shape = (seg.majorRadius, seg.angleCovered);
        if (!rails.TryGetValue(shape, out var rail)) rails[shape] = rail = Rail.Of(seg);
        return rail;
    }

    readonly List<Joint> joints = new();
    /// <summary>The last run-up segment, after which the joints follow, and the clearance's count of segments before them.</summary>
    RoadSegment runUpEnd;
    int firstJoint;

    /// <summary>How many joints back a run that finds no clear way on may turn the track, to leave a dead end.</summary>
    const int MaxBacktrack = 4;

    /// <summary>
    /// Appends <paramref name="run"/> at the track's end, every joint rolled by <paramref name="roll"/>.
    /// A drawn roll stands unless it brings the run within <see cref="TrackClearance.MinClearance"/> of
    /// earlier track. Then a joint that drew none keeps none where the rolled joint just before it can
    /// take another roll that clears; otherwise the joint itself takes the clear roll nearest to the
    /// drawn one (a rolled joint takes none only when nothing else clears). A zero roll lost so (a run
    /// of unrolled bends closing into a ring, where only a roll inside the ring helps) is owed: the
    /// next joints that draw a roll and lie clear without it take none instead, and what is still owed
    /// at the finish goes to the rolled joints nearest the end, so the track turns as often as the
    /// level's table says. When no roll of the joint clears (a track's end caught in a knot), the
    /// joints before it take new rolls one by one and last two neighbouring joints together; a bonus
    /// run keeps its one joint roll (only the joint before it turns, and a stretch holding it may
    /// mirror that roll). When none is clear, the clearest stays, logged. The track so never runs
    /// through itself, and no extra random draws are made. Candidates are placed where joining would
    /// put them; the segments are joined once their places are chosen.
    /// </summary>
    void AppendClear(float roll, bool bonus, params RoadSegment[] run)
    {
        int start = joints.Count;
        foreach (var seg in run) joints.Add(new Joint(seg, roll, roll, bonus, RailOf(seg), default));
        segmentsBuilt += run.Length;
        Join(LayClear(start, bonus));
    }

    /// <summary>Joins the segments of the joints from <paramref name="from"/> on where their rolls put them.</summary>
    void Join(int from)
    {
        for (int i = from; i < joints.Count; i++) Previous(i).AppendSegment(joints[i].segment, joints[i].roll);
    }

    /// <summary>Places the joints from <paramref name="start"/> on clear of the track; returns the first joint whose place was chosen again.</summary>
    int LayClear(int start, bool bonus)
    {
        if (!bonus && !IsNone(joints[start].roll) && ZerosOwed() > 0 && Lays(start, 0f, false))
        {
            Keep(start, 0f, false);
            return start;
        }
        if (Lays(start, joints[start].roll, false)) return start;
        // A drawn zero roll stays where another roll of the rolled joint just before it clears the track.
        int before = start - 1;
        if (!bonus && IsNone(joints[start].roll) && before >= 0 && !joints[before].bonus && !IsNone(joints[before].roll) &&
            Rechoose(before, withNone: ZerosOwed() > 0))
            return before;
        int own = bonus && start > 0 ? before : start, earliest = Math.Max(0, own - MaxBacktrack);
        // A bonus run keeps its one joint roll: only the joint before it turns.
        for (int j = own; j >= earliest; j--)
            if ((j == own || !joints[j].bonus) && Rechoose(j)) return Math.Min(j, start);
        // A knot no one joint undoes: two neighbouring joints of the track's end take new rolls together.
        for (int b = own; b > Math.Max(0, own - PairDepth); b--)
            if (!joints[b].bonus && !joints[b - 1].bonus && RechoosePair(b - 1, b)) return Math.Min(b - 1, start);
        var clearest = (at: own, entry: joints[own].roll, mirrored: false, arc: float.NegativeInfinity);
        for (int j = own; j >= earliest; j--)
        {
            if (j != own && joints[j].bonus) continue;
            foreach (var (entry, mirrored) in Candidates(j))
            {
                float arc = Relay(j, entry, mirrored, untilMet: false);
                if (arc > clearest.arc) clearest = (j, entry, mirrored, arc);
            }
            Relay(j, joints[j].roll, false, untilMet: false);
        }
        Relay(clearest.at, clearest.entry, clearest.mirrored, untilMet: false);
        Keep(clearest.at, clearest.entry, clearest.mirrored);
        world.log.Line($"Track: no roll keeps {joints[start].segment.node.name} clear of the track; the clearest leaves {clearest.arc:F1}");
        return Math.Min(earliest, start);
    }

    /// <summary>
    /// Zero rolls still owed when the finish is laid go to the rolled joints nearest the end whose
    /// stretch to the finish lies clear without their roll.
    /// </summary>
    void PayOwedZerosFromTheEnd()
    {
        int laidFrom = joints.Count;
        for (int i = joints.Count - 1; i >= 0 && ZerosOwed() > 0; i--)
        {
            if (joints[i].bonus || IsNone(joints[i].roll)) continue;
            if (Lays(i, 0f, false))
            {
                Keep(i, 0f, false);
                laidFrom = i;
            }
            else Relay(i, joints[i].roll, false, untilMet: false);
        }
        Join(laidFrom);
    }

    /// <summary>Joints that drew no roll but had to take one, less those that drew one and took none.</summary>
    int ZerosOwed()
    {
        int owed = 0;
        foreach (var j in joints) owed += (IsNone(j.drawn) ? 1 : 0) - (IsNone(j.roll) ? 1 : 0);
        return owed;
    }

    static bool IsNone(float roll) => MathF.Abs(MathF.IEEERemainder(roll, 360f)) < 0.01f;

    /// <summary>How many joints back from the end a pair of joints is re-chosen together.</summary>
    const int PairDepth = 3;

    /// <summary>Joints <paramref name="a"/> and <paramref name="b"/> (after it) take the first pair of rolls that keeps the stretch clear; otherwise it is put back and false returned.</summary>
    bool RechoosePair(int a, int b)
    {
        float drawnA = joints[a].roll;
        foreach (var (rollA, mirrored) in Candidates(a))
        {
            if (mirrored || !Lays(a, rollA, false, b - a)) continue;
            joints[a] = joints[a] with { roll = rollA };
            if (Rechoose(b)) return true;
            joints[a] = joints[a] with { roll = drawnA };
        }
        Relay(a, drawnA, false, untilMet: false);
        return false;
    }

    /// <summary>
    /// Lays the joints from <paramref name="from"/> on with the first of the other rolls there (see
    /// <see cref="Candidates"/>) that keeps the stretch clear, and keeps it; otherwise puts the stretch
    /// back as it was and returns false.
    /// </summary>
    bool Rechoose(int from, bool withNone = true)
    {
        foreach (var (entry, mirrored) in Candidates(from, withNone))
            if (Lays(from, entry, mirrored))
            {
                Keep(from, entry, mirrored);
                return true;
            }
        Relay(from, joints[from].roll, false, untilMet: false);
        return false;
    }

    /// <summary>
    /// The other rolls of joint <paramref name="from"/>, each with the bonus run's joints as drawn
    /// and, where the stretch holds them, mirrored: nearest to the present roll first, and none last
    /// (or not at all without <paramref name="withNone"/>), so a rolled joint stays rolled wherever
    /// another roll clears it.
    /// </summary>
    IEnumerable<(float entry, bool mirrored)> Candidates(int from, bool withNone = true)
    {
        float present = joints[from].roll;
        int mirrors = joints.Skip(from).Any(j => j.bonus) ? 2 : 1;
        foreach (bool none in withNone ? [false, true] : new[] { false })
            for (int k = 1; k < RollChoices * mirrors; k++)
            {
                // 0, +1, -1, +2, -2, ... twentieths of a turn from the present roll; each with the drawn and the mirrored bonus joints.
                float entry = present + Step(k / mirrors) * 360f / RollChoices;
                if (IsNone(entry) == none) yield return (entry, k % mirrors == 1);
            }
    }

    /// <summary>The k-th of 0, +1, -1, +2, -2, ... steps of a twentieth of a turn.</summary>
    static int Step(int k) => (k + 1) / 2 * (k % 2 == 1 ? 1 : -1);

    /// <summary>Records the rolls the joints from <paramref name="from"/> on were last placed with.</summary>
    void Keep(int from, float entry, bool mirrored)
    {
        for (int i = from; i < joints.Count; i++)
            joints[i] = joints[i] with { roll = Roll(i, from, entry, mirrored) };
    }

    float Roll(int i, int from, float entry, bool mirrored) =>
        i == from ? entry : mirrored && joints[i].bonus ? -joints[i].roll : joints[i].roll;

    RoadSegment Previous(int i) => i == 0 ? runUpEnd : joints[i - 1].segment;

    /// <summary>Where joint <paramref name="i"/>'s segment starts before its roll: the end of the one before, as last placed.</summary>
    Pose EndBefore(int i) =>
        i == 0 ? new Pose(runUpEnd.finalAnchor.position, runUpEnd.finalAnchor.rotation) : joints[i - 1].at.Then(joints[i - 1].rail.end);

    readonly List<Vector3> railPoints = new();

    /// <summary>True when the joints from <paramref name="from"/> on (<paramref name="count"/> of them at most) lie clear of the track, placed as <see cref="Relay"/> places them.</summary>
    bool Lays(int from, float entry, bool mirrored, int count = int.MaxValue) =>
        Relay(from, entry, mirrored, untilMet: true, count) >= TrackClearance.MinClearance;

    /// <summary>
    /// Places the segments of the joints from <paramref name="from"/> on (<paramref name="count"/> of
    /// them at most) where joining them would put them, that joint rolled by <paramref name="entry"/>
    /// and the bonus run's mirrored or not, in the clearance in place of their old places; returns how
    /// near the stretch comes to earlier track. <paramref name="untilMet"/> stops at the first segment
    /// that comes within the clearance, leaving the rest unplaced. Only the places are worked out: the
    /// segments are joined once their rolls are chosen.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // run thousands of times per track, once a level (see TrackClearance)
    float Relay(int from, float entry, bool mirrored, bool untilMet, int count = int.MaxValue)
    {
        clearance.Truncate(firstJoint + from);
        float arc = float.PositiveInfinity;
        int end = (int)Math.Min((long)from + count, joints.Count);
        for (int i = from; i < end; i++)
        {
            var j = joints[i];
            var at = EndBefore(i).Then(new Pose(Vector3.Zero, MathUtil.AngleAxis(Roll(i, from, entry, mirrored), Vector3.UnitZ)));
            joints[i] = j with { at = at };
            railPoints.Clear();
            foreach (var local in j.rail.points) railPoints.Add(at.Apply(local));
            arc = MathF.Min(arc, clearance.AddMeasured(railPoints, j.rail.arcLength, untilMet));
            if (untilMet && arc < TrackClearance.MinClearance) break;
        }
        return arc;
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
