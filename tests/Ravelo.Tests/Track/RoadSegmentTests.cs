/*
 * Checks a single road segment and short chains of them: filling interest points from the
 * difficulty tables, the roll the points share, preparing and discarding object groups around the
 * player, and movement along the rail. Difficulty puts a live manager with a chosen object table
 * into the world and has to run before InitSegment wherever a test initialises segments. Segment
 * builds a piece and adds it to the same world. The host's fixed seed of 3 makes the random draws
 * repeatable, and one test relies on it to replay them.
 */
using System.Numerics;
using Xunit;
using Ravelo.Difficulty;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Scene;
using Ravelo.Progression;
using Ravelo.Track;

namespace Ravelo.Tests.Track;

public class RoadSegmentTests : IDisposable
{
    readonly HeadlessHost host = new(seed: 3);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Counts the prepare and discard calls a segment makes on its group, while still running the
    /// base behaviour.
    /// </summary>
    sealed class CountingGroup : ObjectGroup
    {
        public int prepared, discarded;
        public override void PrepareGroup() { base.PrepareGroup(); prepared++; }
        public override void DiscardGroup() { base.DiscardGroup(); discarded++; }
    }

    static readonly Template group = new(9301, "Group", () => { var n = new Node(); n.AddComponent<CountingGroup>(); return n; });
    static readonly Template pickup = new(9302, "Pickup", () => new Node());
    static readonly Template bonus = new(9303, "Bonus", () => new Node());

    /// <summary>A live difficulty manager whose interest-point objects are the given entries.</summary>
    DifficultyManager Difficulty(params Template[] objects)
    {
        var node = new Node("DifficultyManager");
        var manager = node.AddComponent<DifficultyManager>();
        // Every entry has a chance of 1. With a single entry in the object table, the object drawn
        // for an interest point is certain.
        var category = new DifficultyCategory { segmentChances = { new ObjectChance(pickup, 1f) } };
        foreach (var obj in objects) category.objectChances.Add(new ObjectChance(obj, 1f));
        manager.difficultyCategoriesInner = new() { category };
        manager.innerBonusItem = bonus;
        host.world.Add(node);
        // The level is set once the tables are filled and the node is in the world; false selects
        // the inner road, whose categories were set above.
        manager.SetLevel(0, false);
        return manager;
    }

    RoadSegment Segment(int interestPoints, float majorRadius = 30f, float angle = 20f)
    {
        var seg = SegmentGeometry.Build("Segment", majorRadius, angle, 2.41f, true, interestPoints);
        host.world.Add(seg.node);
        return seg;
    }

    static float Roll(RoadSegment seg, InterestPoint point) => Rolls.Interest(seg, point);

    [Theory]
    [InlineData(9, 9f)]
    [InlineData(-7, -9f)]
    [InlineData(2, 0f)]
    [InlineData(359, 360f)]
    [InlineData(-360, -360f)]
    public void InterestPointRollsSnapToTheStepWithHalvesToEven(int draw, float roll) =>
        Assert.Equal(roll, RoadSegment.RollForDraw(draw, 4.5f));

    [Theory]
    [InlineData("group", true, true)]
    [InlineData("pickup", true, false)]
    [InlineData("none", false, false)]
    public void EmptyPointsGetOneDrawnObjectEachAndRecordItOnlyWhenItIsAGroup(string drawn, bool placed, bool recorded)
    {
        // For "none" the table holds one null entry, so the draw succeeds but leaves the point
        // empty.
        Difficulty(drawn == "group" ? group : drawn == "pickup" ? pickup : null);
        var seg = Segment(3);
        seg.InitSegment();
        foreach (var point in seg.interestPoints)
        {
            Assert.Equal(placed ? 1 : 0, point.node.childCount);
            Assert.Equal(recorded, point.objectGroup != null);
        }
        float roll = Roll(seg, seg.interestPoints[0]);
        // The roll is random, so the test asks only that it is a whole number of 4.5 degree steps
        // and that all points share it.
        Assert.Equal(MathF.Round(roll / 4.5f), roll / 4.5f, 3);
        Assert.All(seg.interestPoints, p => Assert.Equal(roll, Roll(seg, p), 3));
    }

    [Fact]
    public void APresetGroupGetsNothingMoreButIsRolledWithTheOthers()
    {
        Difficulty(pickup);
        var seg = SegmentGeometry.Build("Segment", 30f, 20f, 2.41f, true, 2);
        var preset = group.Build();
        // The preset group is attached and recorded on its point before InitSegment, which then
        // has to leave that point's content alone.
        seg.interestPoints[0].node.AddChild(preset);
        seg.interestPoints[0].objectGroup = preset.GetComponent<ObjectGroup>();
        host.world.Add(seg.node);

        // The third argument supplies the roll in place of a draw: 27 degrees, or six steps of
        // 4.5.
        seg.InitSegment(false, false, 27f);
        Assert.Equal(1, seg.interestPoints[0].node.childCount);
        Assert.Same(preset.GetComponent<ObjectGroup>(), seg.interestPoints[0].objectGroup);
        Assert.Equal("Pickup", seg.interestPoints[1].node.GetChild(0).name);
        Assert.All(seg.interestPoints, p => Assert.Equal(27f, Roll(seg, p), 3));
    }

    [Fact]
    public void ASegmentWithoutInterestPointsStillDrawsItsRoll()
    {
        Difficulty();
        Segment(0).InitSegment();
        int next = host.world.runRandom.Range(0, 1000);
        // Replays the host's run stream from the same seed. The numbers match only if InitSegment
        // took exactly one draw from -360 to 360, so a segment without points does not shift the
        // draws that follow it.
        var reference = new GameRandom(World.RunStream);
        reference.Seed(3);
        reference.Range(-360, 360);
        Assert.Equal(reference.Range(0, 1000), next);
    }

    [Fact]
    public void ABonusSegmentTakesTheBonusItemEverywhereAndCountsEachEntry()
    {
        Difficulty(group);
        var sessionNode = new Node("PersistentInSession");
        var session = sessionNode.AddComponent<PersistentInSession>();
        host.world.Add(sessionNode);
        var run = Enumerable.Range(0, 5).Select(_ => Segment(2)).ToList();
        // The first argument marks the segment as a bonus one, so the bonus item replaces the
        // group in the object table.
        foreach (var seg in run) seg.InitSegment(true, false, 9f);

        Assert.All(run.SelectMany(s => s.interestPoints), p => Assert.Equal("Bonus", p.node.GetChild(0).name));
        // Entering a bonus segment adds one to the session's count, and after these five entries
        // the session no longer asks for a bonus.
        foreach (var seg in run) seg.OnPlayerEnter();
        Assert.Equal(5, session.bonusInSession);
        Assert.False(session.mustSpawnBonus);
    }

    [Fact]
    public void TheActivationWindowPreparesTheSixSegmentsAheadOnceAndLeavingDiscards()
    {
        Difficulty(group);
        var chain = Enumerable.Range(0, 8).Select(_ => Segment(1)).ToList();
        for (int i = 0; i + 1 < chain.Count; i++)
        {
            chain[i].InitSegment();
            chain[i].AppendSegment(chain[i + 1], 0f);
        }
        chain[^1].InitSegment();
        CountingGroup Group(int i) => (CountingGroup)chain[i].interestPoints[0].objectGroup;

        chain[0].ActivateSegments();
        // The window starts after the segment itself: from 0 it covers 1 to 6 and leaves out both
        // 0 and 7.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 1, 0 }, chain.Select((_, i) => Group(i).prepared));
        chain[1].OnPlayerExit();
        // From 6 the window reaches the last segment, 7. From 7 there is nothing ahead, and from 1
        // everything ahead is already prepared, so no count passes 1.
        chain[6].ActivateSegments();
        chain[7].ActivateSegments();
        chain[1].ActivateSegments();
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 1, 1 }, chain.Select((_, i) => Group(i).prepared));
        Assert.Equal(1, Group(1).discarded);
        // Leaving a segment discards its group but does not clear the prepared mark.
        Assert.True(chain[1].IsPrepared);
    }

    [Fact]
    public void ClearingObstaclesDestroysEveryInterestPointWithWhatIsOnIt()
    {
        Difficulty(group);
        var seg = Segment(3);
        seg.InitSegment();
        // The objects are collected first, because the points that lead to them are destroyed by
        // the call.
        var objects = seg.interestPoints.Select(p => p.node.GetChild(0)).ToList();
        seg.ClearObstacles();
        Assert.All(seg.interestPoints, p => Assert.False(p.node.Exists()));
        Assert.All(objects, o => Assert.False(o.Exists()));
        // Leaving the segment afterwards must cope with interest points that no longer exist.
        seg.OnPlayerExit();
    }

    [Fact]
    public void MovingAlongTheRailTurnsAboutThePivotByDistanceOverRadius()
    {
        var seg = Segment(0, majorRadius: 2.41f, angle: 90f);
        var probe = host.world.Add(new Node("Probe"));
        seg.TranslateTransformAroundRail(probe, 2.2f);
        var fromPivot = probe.position - seg.pivot.position;
        // Measured from the side of the pivot where the rail starts, so the angle is 0 before the
        // move. 2.2 / 2.41 is 0.913 radians, or 52.3 degrees.
        float turned = MathF.Atan2(fromPivot.Z, -fromPivot.X) * MathUtil.Rad2Deg;
        Assert.Equal(52.3f, turned, 1);
        Assert.Equal(2.2f / (2.41f * 0.017453333f), turned, 3);
        Assert.Equal(2.41f, fromPivot.Length(), 4);
    }
}
