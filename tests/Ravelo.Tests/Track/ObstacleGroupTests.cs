/*
 * Checks how obstacle groups move and when they hit: circling enemies, rotators, sliding panels
 * and formations of enemies. The tests of a single group build it by hand in a track fixture of
 * known top speed, start it with `PrepareGroup`, step some frames and compare rolls or positions
 * with those taken before; some then call `DiscardGroup` to see it stop. Expected figures come
 * from a ratio times the top speed, at 60 frames a second. Where a direction is random, a test
 * runs several seeds and gathers the outcomes in a set, which must end up holding both.
 */
using System.Numerics;
using Xunit;
using Ravelo.Engine.Core;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;
using Ravelo.Track;

namespace Ravelo.Tests.Track;

public class ObstacleGroupTests
{
    /// <summary>The roll of a node about its own forward axis, in degrees in (-180, 180].</summary>
    static float Roll(Node n, Node relativeTo = null)
    {
        // The roll is read from where the node's x axis ends up in the xy plane: after a quarter
        // turn it points along y, giving 90. With `relativeTo` the rotation is first brought into
        // that node's frame.
        var q = relativeTo == null ? n.localRotation : Quaternion.Inverse(relativeTo.rotation) * n.rotation;
        var right = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(right.Y, right.X) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// The shorter way round, with its sign, in (-180, 180]: from 170 to -170 is -340, which
    /// becomes 20. A turn of more than half a circle between two readings would therefore be
    /// misread.
    /// </summary>
    static float RollDelta(float from, float to)
    {
        float d = to - from;
        while (d > 180f) d -= 360f;
        while (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// The trigger starts disabled, so that a test can see preparation enable it, and belongs to
    /// the group only once the caller puts it in `colliders`. `setUp` runs before the group joins a
    /// world.
    /// </summary>
    static Node Group<T>(Action<T> setUp, out T group, out BoxVolume trigger) where T : ObjectGroup, new()
    {
        var root = new Node("Group");
        group = root.AddComponent<T>();
        var part = root.AddChild(new Node("Part") { localPosition = new Vector3(0, -2, 0) });
        trigger = part.AddComponent<BoxVolume>();
        trigger.enabled = false;
        part.AddComponent<Obstacle>();
        setUp(group);
        return root;
    }

    [Theory]
    [InlineData(true, -0.08f)]
    [InlineData(false, 0.08f)]
    public void AnEnemyCirclesAtItsRatioOfTheTopSpeedWhileItsModelSpins(bool isInner, float relativeSpin)
    {
        using var f = new TrackFixture(maxSpeed: 20f);
        var root = Group<OGEnemy>(e => { e.isInner = isInner; e.randomizeDirection = false; }, out var enemy, out var trigger);
        var model = root.AddChild(new Node("Model"));
        enemy.model = model;
        enemy.colliders = new TriggerVolume[] { trigger };
        f.world.Add(root);

        enemy.PrepareGroup();
        enemy.PrepareGroup(); // a second preparation changes nothing (the spin is not flipped back)
        Assert.True(trigger.enabled);
        // Both rolls are local, so the model's figure leaves out the turning of the group that
        // carries it.
        float groupBefore = Roll(root), modelBefore = Roll(model);
        // Half a second: the group turns 25 degrees and the model about 50 x 0.08 x 57.3 x 0.5 =
        // 115, both under the half turn beyond which `RollDelta` would misread them.
        f.host.Step(30);
        // 2.5 degrees a second per unit of top speed: 50 degrees a second.
        Assert.Equal(50f * 0.5f, RollDelta(groupBefore, Roll(root)), 2);
        // The model's own spin is the group's rate times -0.08 (inner road) or 0.08 (outer), read as radians.
        Assert.Equal(50f * relativeSpin * MathUtil.Rad2Deg * 0.5f, RollDelta(modelBefore, Roll(model)), 1);

        enemy.DiscardGroup();
        Assert.False(trigger.enabled);
        // Taken after the discard and compared exactly, so the slightest further turn fails.
        var frozen = root.rotation;
        f.host.Step(10);
        Assert.Equal(frozen, root.rotation);
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(-2.5f)]
    public void AnEnemyThatKeepsItsDirectionTurnsTheWayItsRatioSays(float ratio)
    {
        using var f = new TrackFixture(maxSpeed: 10f);
        var root = Group<OGEnemy>(e => { e.randomizeDirection = false; e.speedRatio = ratio; }, out var enemy, out _);
        f.world.Add(root);
        float before = Roll(root);
        enemy.PrepareGroup();
        // At 25 degrees a second, 20 frames turn the enemy about 8 degrees, enough for a clear
        // sign.
        f.host.Step(20);
        Assert.Equal(MathF.Sign(ratio), MathF.Sign(RollDelta(before, Roll(root))));
    }

    [Fact]
    public void RotatorsPickEitherDirectionAndAStillOneNeverMoves()
    {
        // Gathers the sign of the turn for each seed. The check after the loop wants exactly -1
        // and 1, so a rotator stuck to one direction fails, and so does one that stands still.
        var senses = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            using var f = new TrackFixture(seed, maxSpeed: 10f);
            var root = f.world.Add(Group<OGRotator>(r => r.speedRatio = 3f, out var rotator, out var trigger));
            // The null entry has to be passed over by `PrepareGroup` as well as by `DiscardGroup`.
            rotator.colliders = new TriggerVolume[] { trigger, null };
            rotator.PrepareGroup();
            float before = Roll(root);
            f.host.Step(6);
            float turn = RollDelta(before, Roll(root));
            // A ratio of 3 at a top speed of 10 is 30 degrees a second, so 3 degrees in 6 frames,
            // either way round.
            Assert.Equal(30f * 6 / 60f, MathF.Abs(turn), 2);
            senses.Add(MathF.Sign(turn));
            rotator.DiscardGroup(); // a missing trigger in the list is skipped
            Assert.False(trigger.enabled);
        }
        Assert.Equal(new[] { -1, 1 }, senses.OrderBy(s => s));

        using var still = new TrackFixture();
        var wall = still.Spawn(TrackTemplates.Find("WallGapInner"));
        var stillRotation = wall.rotation;
        wall.GetComponent<ObjectGroup>().PrepareGroup();
        still.host.Step(30);
        Assert.Equal(stillRotation, wall.rotation);
    }

    /// <summary>
    /// The panels start at x -2 and 2, and each travel is an offset from there to the panel's final
    /// place. Without a right panel `pannel_right` is left unset, `rightTravel` is ignored and the
    /// returned `right` is null. The one trigger sits on the left panel.
    /// </summary>
    static (Node root, OGSlider slider, Node left, Node right) Slider(TrackFixture f, bool withRight, Vector3 leftTravel, Vector3 rightTravel)
    {
        var root = new Node("Slider");
        var slider = root.AddComponent<OGSlider>();
        var left = root.AddChild(new Node("Left") { localPosition = new Vector3(-2, 0, 0) });
        slider.pannel_left = left;
        slider.finalPosition_left = left.localPosition + leftTravel;
        Node right = null;
        if (withRight)
        {
            right = root.AddChild(new Node("Right") { localPosition = new Vector3(2, 0, 0) });
            slider.pannel_right = right;
            slider.finalPosition_right = right.localPosition + rightTravel;
        }
        var trigger = left.AddComponent<BoxVolume>();
        trigger.enabled = false;
        slider.colliders = new TriggerVolume[] { trigger };
        f.world.Add(root);
        return (root, slider, left, right);
    }

    [Theory]
    [InlineData(false, 1.4f)] // no right panel: the left one's slide of 1 unit takes 1 / 1.4 seconds
    [InlineData(true, 0.7f)]  // the right panel's slide of 2 units sets the time: the left one goes at half speed
    public void TheSlideTimeComesFromTheRightPanelWhenThereIsOne(bool withRight, float leftSpeed)
    {
        using var f = new TrackFixture(maxSpeed: 20f); // sliding speed 0.07 x 20 = 1.4 units a second
        // With both panels the slide lasts 2 / 1.4 = 1.43 seconds, and the left one covers its 1
        // unit in that time, at 0.7 units a second.
        var (_, slider, left, _) = Slider(f, withRight, new Vector3(1, 0, 0), new Vector3(2, 0, 0));
        slider.PrepareGroup();
        var speeds = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            var before = left.localPosition;
            f.host.Step();
            float moved = Vector3.Distance(before, left.localPosition);
            // Frames at rest are dropped and the others turned into units a second. The median
            // taken below is not disturbed by the few shorter frames that reach an end.
            if (moved > 1e-5f) speeds.Add(moved * 60f);
        }
        // Whole frames of sliding (not the one that reaches an end) all go at the panel's speed.
        Assert.Equal(leftSpeed, speeds.OrderBy(s => s).ElementAt(speeds.Count / 2), 2);
        // The panel must stay between its start at -2 and its final place at -1, give or take
        // rounding.
        Assert.True(left.localPosition.X >= -2f - 1e-4f && left.localPosition.X <= -1f + 1e-4f);
    }

    [Fact]
    public void ASlideOfNoLengthNeverMovesThePanelsButTheyStillHit()
    {
        using var f = new TrackFixture(maxSpeed: 20f);
        // The right panel sets the slide time, so its travel of zero holds the left panel still
        // too, although that one has 1 unit to go.
        var (_, slider, left, right) = Slider(f, true, new Vector3(1, 0, 0), Vector3.Zero);
        f.host.Step(); // set-up on the first frame
        slider.PrepareGroup();
        f.host.StepSeconds(3f);
        Assert.Equal(new Vector3(-2, 0, 0), left.localPosition);
        Assert.Equal(new Vector3(2, 0, 0), right.localPosition);
        Assert.True(slider.colliders[0].enabled);
        Assert.Empty(f.host.errors);
    }

    [Fact]
    public void ASliderDiscardedWhileRestingStaysWhereItIs()
    {
        using var f = new TrackFixture(maxSpeed: 20f);
        var (_, slider, left, _) = Slider(f, false, new Vector3(1, 0, 0), Vector3.Zero);
        slider.PrepareGroup();
        // Run until the panel stops at an end (a rest of 0.7 seconds).
        var last = left.localPosition;
        // Counts frames in a row without movement. Five are well within a rest of 0.7 seconds,
        // which is 42 frames, so the discard falls inside the rest.
        int still = 0;
        for (int i = 0; i < 300 && still < 5; i++)
        {
            f.host.Step();
            still = left.localPosition == last ? still + 1 : 0;
            last = left.localPosition;
        }
        // Tells a panel found at rest from a loop that ran out of its 300 frames.
        Assert.Equal(5, still);
        slider.DiscardGroup();
        // Much longer than the rest, so a slider that was still active would have moved off by
        // now.
        f.host.StepSeconds(3f);
        Assert.Equal(last, left.localPosition);
        Assert.False(slider.colliders[0].enabled);
    }

    [Fact]
    public void AFormationStaggersItsEnemiesFromARandomBaseAngleAllTurningOneWay()
    {
        var stackings = new HashSet<float>();
        for (int seed = 1; seed <= 10; seed++)
        {
            using var f = new TrackFixture(seed);
            var root = new Node("Formation");
            var formation = root.AddComponent<EnemyFormation>();
            var enemies = Enumerable.Range(0, 3).Select(i =>
            {
                var e = root.AddChild(new Node("Enemy" + i)).AddComponent<OGEnemy>();
                e.speedRatio = 2.5f;
                return e;
            }).ToArray();
            formation.enemies = enemies;
            f.world.Add(root);
            // The formation sets its enemies' angles by the end of this frame. No enemy has been
            // prepared, so the rolls read below are starting angles.
            f.host.Step();

            float a0 = Roll(enemies[0].node);
            float step = RollDelta(a0, Roll(enemies[1].node));
            Assert.Equal(step, RollDelta(Roll(enemies[1].node), Roll(enemies[2].node)), 2);
            // From a base of 40 the enemies stand at 40, 65 and 90, or at 40, 15 and -10,
            // depending on the side the formation staggers to.
            Assert.Equal(25f, MathF.Abs(step), 2);
            Assert.Equal(MathF.Round(a0), a0, 2); // a whole base angle
            // One distinct signed ratio means that the enemies share a direction; the next check
            // shows that only the sign may have changed.
            Assert.Single(enemies.Select(e => e.speedRatio).Distinct());
            Assert.Equal(2.5f, MathF.Abs(enemies[0].speedRatio));
            stackings.Add(MathF.Round(step));
        }
        // Both 25 and -25 must turn up among the ten seeds.
        Assert.Equal(2, stackings.Count);
    }

    [Fact]
    public void EveryFormationOfALevelTurnsOneWayIncludingThoseWokenWithTheTrack()
    {
        var directions = new HashSet<int>();
        foreach (int seed in new[] { 1, 2, 3 })
        {
            using var h = new Ravelo.Tests.Game.GameHarness(seed);
            h.BootMain();
            (h.state.levelUnlocked, h.session.lastSelectedLevel) = (44, 44);
            h.ReloadMain();
            var formations = h.world.FindAll<EnemyFormation>();
            Assert.NotEmpty(formations);
            var enemies = formations.SelectMany(f => f.enemies).ToList();
            // Some may have been prepared with the track already; preparing an enemy again changes
            // nothing.
            foreach (var enemy in enemies) enemy.PrepareGroup();
            // Kept in the order of `enemies`, so that an enemy's index there finds its earlier
            // roll.
            var before = enemies.Select(e => Roll(e.node)).ToList();
            h.host.Step();
            foreach (var formation in formations)
            {
                var turns = formation.enemies.Select(e => Math.Sign(RollDelta(before[enemies.IndexOf(e)], Roll(e.node)))).Distinct().ToList();
                Assert.Single(turns);
                // An enemy that did not move gives a sign of 0, and a formation standing still
                // would otherwise pass as turning one way.
                Assert.NotEqual(0, turns[0]);
                directions.Add(turns[0]);
            }
        }
        // Each formation agrees within itself, but both directions must occur over the three
        // seeds.
        Assert.Equal(2, directions.Count);
    }

    [Fact]
    public void TheEasingCurveRunsFromZeroToOne()
    {
        // The curve needs no node or world, so a bare group will do. Inputs outside 0 to 1 are
        // held at the ends: -1 gives exactly 0 and 2 gives exactly 1.
        var g = new ObjectGroup();
        Assert.Equal(0f, g.SmoothInterpolateBetween0And1(-1f));
        Assert.Equal(0.5f, g.SmoothInterpolateBetween0And1(0.5f), 4);
        Assert.Equal(1f, g.SmoothInterpolateBetween0And1(2f));
    }
}
