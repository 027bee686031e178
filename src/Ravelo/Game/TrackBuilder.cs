using System.Numerics;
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
    /// A joint after the run-up: the segment appended there, its roll (the five of a bonus run share
    /// theirs), the segment's rail and end in its own frame, and the place last tried for it.
    /// </summary>
    record struct Joint(RoadSegment segment, float roll, bool bonus, Rail rail, Pose at)
    {
        /// <summary>A rolled joint of its own may take another roll and stay rolled; an unrolled one stays unrolled.</summary>
        public bool Free => !bonus && roll != 0f;
    }

    /// <summary>A placement of a segment's frame: where its origin lies and how it is turned.</summary>
    readonly record struct Pose(Vector3 position, Quaternion rotation)
    {
        public Vector3 Apply(Vector3 local) => position + Vector3.Transform(local, rotation);
        public Pose Then(Pose local) => new(Apply(local.position), rotation * local.rotation);
    }

    /// <summary>A segment's rail points and its end anchor in the segment's own frame, so it can be tried at any place without moving it.</summary>
    sealed record Rail(Vector3[] points, Pose end, float arcLength)
    {
        public static Rail Of(RoadSegment seg, List<Vector3> scratch)
        {
            var frame = Quaternion.Inverse(seg.node.rotation);
            var origin = seg.node.position;
            Vector3 Local(Vector3 world) => Vector3.Transform(world - origin, frame);
            TrackClearance.Sample(seg, scratch);
            var end = new Pose(Local(seg.finalAnchor.position), frame * seg.finalAnchor.rotation);
            return new Rail(scratch.Select(Local).ToArray(), end, seg.arcLength);
        }
    }

    readonly List<Joint> joints = new();
    /// <summary>The last run-up segment, after which the joints follow, and the clearance's count of segments before them.</summary>
    RoadSegment runUpEnd;
    int firstJoint;

    /// <summary>How many joints back a run that finds no clear way on may turn the track, to leave a dead end.</summary>
    const int MaxBacktrack = 2;

    /// <summary>
    /// Appends <paramref name="run"/> at the track's end, every joint rolled by <paramref name="roll"/>.
    /// The drawn rolls stand unless they bring the run within <see cref="TrackClearance.MinClearance"/>
    /// of earlier track, so the track turns as often as the level's table says wherever it can. Then
    /// the nearest rolled joint behind (this one when it is rolled) takes another roll, never none,
    /// turning what follows it with it, so unrolled joints stay unrolled where that is enough. Only
    /// when no such roll clears it (a run of unrolled bends closing into a ring) does this run's own
    /// first joint take any roll, then, for a track's end caught in a knot, the joints before it one
    /// by one and last two neighbouring joints together; a bonus run keeps its one joint roll (only
    /// the joint before it turns, and a stretch holding it may mirror that roll). Each time the clear
    /// roll nearest to the drawn one wins; when none is clear, the clearest stays, logged. The track so
    /// never runs through itself, and no extra random draws are made. Candidates are placed where
    /// joining would put them; the segments are joined once their places are chosen.
    /// </summary>
    void AppendClear(float roll, bool bonus, params RoadSegment[] run)
    {
        int start = joints.Count;
        foreach (var seg in run) joints.Add(new Joint(seg, roll, bonus, Rail.Of(seg, railPoints), default));
        segmentsBuilt += run.Length;
        int laidFrom = LayClear(start, bonus);
        for (int i = laidFrom; i < joints.Count; i++) Previous(i).AppendSegment(joints[i].segment, joints[i].roll);
    }

    /// <summary>Places the joints from <paramref name="start"/> on clear of the track; returns the first joint whose place was chosen again.</summary>
    int LayClear(int start, bool bonus)
    {
        int own = bonus && start > 0 ? start - 1 : start, earliest = Math.Max(0, own - MaxBacktrack);
        int rolled = joints.FindLastIndex(j => j.Free);
        // Turning the stretch from the rolled joint as one cannot undo a stretch that comes near itself.
        var (arc, withinStretch) = Relay(start, joints[start].roll, false, clearance.StartOf(firstJoint + Math.Max(rolled, 0)));
        if (arc >= TrackClearance.MinClearance) return start;
        if (rolled >= earliest && withinStretch >= TrackClearance.MinClearance && Rechoose(rolled, keepRolled: true, out _))
            return Math.Min(rolled, start);
        var clearest = (at: own, entry: joints[own].roll, mirrored: false, arc: float.NegativeInfinity);
        // A bonus run keeps its one joint roll: only the joint before it turns.
        for (int j = own; j >= earliest; j--)
        {
            if (j != own && joints[j].bonus) continue;
            if (Rechoose(j, keepRolled: false, out var tried)) return Math.Min(j, start);
            if (tried.arc > clearest.arc) clearest = (j, tried.entry, tried.mirrored, tried.arc);
        }
        // A knot no one joint undoes: two neighbouring joints of the track's end take new rolls together.
        for (int b = own; b > Math.Max(0, own - PairDepth); b--)
            if (!joints[b].bonus && !joints[b - 1].bonus && RechoosePair(b - 1, b)) return Math.Min(b - 1, start);
        Relay(clearest.at, clearest.entry, clearest.mirrored);
        Keep(clearest.at, clearest.entry, clearest.mirrored);
        world.log.Line($"Track: no roll keeps {joints[start].segment.node.name} clear of the track; the clearest leaves {clearest.arc:F1}");
        return Math.Min(earliest, start);
    }

    /// <summary>How many joints back from the end a pair of joints is re-chosen together.</summary>
    const int PairDepth = 3;

    /// <summary>Joints <paramref name="a"/> and <paramref name="b"/> (after it) take the first pair of rolls that keeps the stretch from a clear; otherwise it is put back and false returned.</summary>
    bool RechoosePair(int a, int b)
    {
        float drawnA = joints[a].roll;
        for (int k = 1; k < RollChoices; k++)
        {
            float rollA = drawnA + Step(k) * 360f / RollChoices;
            if (Relay(a, rollA, false, b - a) < TrackClearance.MinClearance) continue;
            joints[a] = joints[a] with { roll = rollA };
            if (Rechoose(b, keepRolled: false, out _)) return true;
            joints[a] = joints[a] with { roll = drawnA };
        }
        Relay(a, drawnA, false);
        return false;
    }

    /// <summary>
    /// Lays the joints from <paramref name="from"/> on again with another roll there (never none with
    /// <paramref name="keepRolled"/>) and keeps the best, when it clears the track; otherwise puts the
    /// stretch back as it was and returns false. <paramref name="best"/> is the best roll tried.
    /// </summary>
    bool Rechoose(int from, bool keepRolled, out (float entry, bool mirrored, float arc) best)
    {
        best = Clearest(from, keepRolled);
        bool clear = best.arc >= TrackClearance.MinClearance;
        var (entry, mirrored) = clear ? (best.entry, best.mirrored) : (joints[from].roll, false);
        Relay(from, entry, mirrored);
        Keep(from, entry, mirrored);
        return clear;
    }

    /// <summary>
    /// Tries the other rolls of joint <paramref name="from"/>, with the bonus run's joints mirrored too
    /// where the stretch holds it: the first, nearest the drawn one, that keeps the stretch clear, else
    /// the clearest. Leaves the stretch placed as it last tried.
    /// </summary>
    (float entry, bool mirrored, float arc) Clearest(int from, bool keepRolled)
    {
        float drawn = joints[from].roll;
        int mirrors = joints.Skip(from).Any(j => j.bonus) ? 2 : 1;
        var clearest = (entry: drawn, mirrored: false, arc: float.NegativeInfinity);
        for (int k = 1; k < RollChoices * mirrors; k++)
        {
            // 0, +1, -1, +2, -2, ... twentieths of a turn from the drawn roll; each with the drawn and the mirrored bonus joints.
            float entry = drawn + Step(k / mirrors) * 360f / RollChoices;
            if (keepRolled && MathF.Abs(MathF.IEEERemainder(entry, 360f)) < 0.01f) continue;
            bool mirrored = k % mirrors == 1;
            float arc = Relay(from, entry, mirrored);
            if (arc >= TrackClearance.MinClearance) return (entry, mirrored, arc);
            if (arc > clearest.arc) clearest = (entry, mirrored, arc);
        }
        return clearest;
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

    /// <summary>
    /// Places the segments of the joints from <paramref name="from"/> on (<paramref name="count"/> of
    /// them at most) where joining them would put them, that joint rolled by <paramref name="entry"/>
    /// and the bonus run's mirrored or not, in the clearance in place of their old places; returns how
    /// near the stretch comes to earlier track. Only the places are worked out: the segments are
    /// joined once their rolls are chosen.
    /// </summary>
    float Relay(int from, float entry, bool mirrored, int count = int.MaxValue) => Relay(from, entry, mirrored, float.PositiveInfinity, count).arc;

    /// <summary>As <see cref="Relay(int, float, bool, int)"/>, and how near the stretch comes to the track <paramref name="within"/> or more along it.</summary>
    (float arc, float within) Relay(int from, float entry, bool mirrored, float within, int count = int.MaxValue)
    {
        clearance.Truncate(firstJoint + from);
        float arc = float.PositiveInfinity, near = float.PositiveInfinity;
        int end = (int)Math.Min((long)from + count, joints.Count);
        for (int i = from; i < end; i++)
        {
            var j = joints[i];
            var at = EndBefore(i).Then(new Pose(Vector3.Zero, MathUtil.AngleAxis(Roll(i, from, entry, mirrored), Vector3.UnitZ)));
            joints[i] = j with { at = at };
            railPoints.Clear();
            foreach (var local in j.rail.points) railPoints.Add(at.Apply(local));
            var c = clearance.AddMeasured(railPoints, j.rail.arcLength, within);
            (arc, near) = (MathF.Min(arc, c.arc), MathF.Min(near, c.within));
        }
        return (arc, near);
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
