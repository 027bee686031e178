/*
 * Runs real levels through the game harness and checks what becomes of obstacles and ball as they
 * meet. `AtLevel` boots the main scene, writes the wanted level into state and session and
 * reloads. One test steps frame by frame to the finish and compares each segment's obstacle groups
 * with the ball's place on the road. The other clears the start of the track, plants a panel of
 * its own and waits for the contact's log line. Both gather the road, and make their changes to
 * it, before `TapToStart` sets the ball running.
 */
using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;
using Ravelo.Tests.Ball;
using Ravelo.Tests.Game;
using Ravelo.Track;
using Xunit;

namespace Ravelo.Tests.Track;

/// <summary>The obstacles and pick-ups on real tracks of the game scene, with the ball running.</summary>
public class LevelRunTests
{
    static GameHarness AtLevel(int level, float frameDuration = 1f / 60f)
    {
        var h = new GameHarness(frameDuration: frameDuration).BootMain();
        // Levels count from zero here: 30 plays the level that the log calls 31. The reload comes
        // last, after both values are set.
        h.state.levelUnlocked = level;
        h.session.lastSelectedLevel = level;
        h.DailyRewardTaken().ReloadMain();
        return h;
    }

    /// <summary>
    /// A group of another type yields an empty array, so an `Assert.All` over its colliders passes
    /// without checking anything.
    /// </summary>
    static TriggerVolume[] Colliders(ObjectGroup group) => group switch
    {
        OGEnemy e => e.colliders,
        OGRotator r => r.colliders,
        OGSlider s => s.colliders,
        _ => Array.Empty<TriggerVolume>(),
    };

    static IEnumerable<ObjectGroup> Groups(RoadSegment segment) =>
        segment.interestPoints.Where(p => p.Exists() && p.objectGroup.Exists()).Select(p => p.objectGroup);

    [Fact]
    public void AnImmortalBallRunsLevel31ToTheFinishWakingTheGroupsSixAheadAndDiscardingThoseItLeaves()
    {
        using var h = AtLevel(30);
        var ball = Player.playerRef;
        ball.isInmortal = true;
        var road = BallRunTests.Road(ball.roadSegment);
        Assert.True(road.Sum(s => Groups(s).Count()) > 20, "a level of this rank is full of obstacles");

        BallRunTests.TapToStart(h);
        int segmentsChecked = 0;
        var current = ball.roadSegment;
        // The loop ends when the ball has left its last segment; the 200 second limit makes a
        // stuck ball fail the assertions below instead of running on.
        while (ball.roadSegment.Exists() && h.world.clock.time < 200)
        {
            h.host.Step();
            if (ball.roadSegment == current || !ball.roadSegment.Exists()) continue;
            current = ball.roadSegment;
            int k = road.IndexOf(current);
            // The segment the ball is on, `j == k`, is left unchecked. With six segments ahead and
            // `k` at 10, segments 0 to 9 must no longer hit, 11 to 16 must be prepared and 17
            // onwards must not be.
            for (int j = 0; j < road.Count; j++)
            {
                foreach (var group in Groups(road[j]))
                {
                    if (j < k)
                        Assert.All(Colliders(group), c => Assert.False(c.enabled, $"segment {j} left behind still hits"));
                    else if (j > k && j <= k + RoadSegment.SegmentsAhead)
                        Assert.True(group.IsPrepared, $"segment {j} is within six of {k} and unprepared");
                    else if (j > k + RoadSegment.SegmentsAhead)
                        Assert.False(group.IsPrepared, $"segment {j} is prepared before its time");
                }
            }
            segmentsChecked++;
        }
        Assert.True(h.host.Logged("Sending BI Event: level completed 31"));
        // One less than the road, as the segment the ball starts on is never counted as entered. A
        // segment passed over between two frames would also make the count fall short.
        Assert.Equal(road.Count - 1, segmentsChecked);
        // Contacts were logged, so the missing kill line comes from immortality and not from a
        // clear path.
        Assert.Contains(h.host.logLines, l => l.StartsWith("Interacting with"));
        Assert.DoesNotContain("Player killed!", h.host.logLines);
        Assert.Empty(h.host.errors);
    }

    [Theory]
    [InlineData(true, 1f / 60f)]
    [InlineData(false, 1f / 60f)]
    [InlineData(true, 1f / 30f)] // a slow frame: the ball moves twice as far between contact tests
    public void AtTheTopSpeedOfLevel100AThinPanelAcrossThePathNeverLetsTheBallThrough(bool shielded, float frame)
    {
        using var h = AtLevel(99, frame);
        var ball = Player.playerRef;
        var road = BallRunTests.Road(ball.roadSegment);
        // The first segment the ball reaches at top speed (it ramps up over 2 seconds, about maxSpeed units).
        float along = 0f;
        // The predicate adds up the arc lengths as it goes, so `First` stops at the segment whose
        // end lies beyond 1.5 times the top speed, past the distance of the ramp.
        var target = road.First(s => (along += s.arcLength) > ball.GetMaxSpeed() * 1.5f);
        // Emptied so that no other obstacle can use up the shield or kill the ball before the
        // panel does.
        foreach (var s in road.TakeWhile(s => s != target)) s.ClearObstacles();
        target.ClearObstacles();

        var point = target.node.AddChild(new Node("PanelPoint")).AddComponent<InterestPoint>();
        SegmentGeometry.PlaceOnArc(point.node, target.majorRadius, target.angleCovered * 0.5f);
        target.interestPoints.Add(point);
        var panel = point.node.AddChild(new Node("ThinPanel"));
        var group = panel.AddComponent<OGRotator>();
        group.speedRatio = 0f;
        var volume = panel.AddComponent<BoxVolume>();
        volume.size = new Vector3(12f, 12f, 0f); // no thickness at all, across the whole tube
        volume.enabled = false;
        panel.AddComponent<Obstacle>();
        group.colliders = new TriggerVolume[] { volume };
        point.objectGroup = group;
        group.PrepareGroup();

        BallRunTests.TapToStart(h);
        if (shielded) ball.PickShield();
        float speedWhenHit = 0f;
        Assert.True(h.host.StepUntil(() =>
        {
            if (h.host.Logged("Interacting with ThinPanel")) return true;
            // Kept from the last check before the contact was logged, since the hit itself may
            // change the ball's speed.
            speedWhenHit = ball.speed;
            return false;
        }, 30f));
        Assert.Equal(ball.GetMaxSpeed(), speedWhenHit);
        // Above 30 units a second a frame of 1/30 second moves the ball more than 1 unit, so it
        // can be in front of the flat panel on one frame and behind it on the next.
        Assert.True(ball.GetMaxSpeed() > 30f, $"top speed {ball.GetMaxSpeed()}");
        Assert.Equal(shielded, ball.isAlive);
        Assert.False(ball.shieldActive);
        Assert.Equal(shielded ? 0 : 1, h.host.logLines.Count(l => l == "Player killed!"));
    }
}
