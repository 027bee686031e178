/*
 * Runs the autopilot in the real game scene, stepping frames through GameHarness and judging by
 * the log, the ball and the scene's nodes. Each test goes through WithAutopilot, which sets the
 * static host switch, boots the scene and hands over the harness. The obstacle test also plants a
 * trigger volume with a HitRecorder on the road and compares a steered run with an unsteered one.
 */
using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Physics;
using Ravelo.Engine.Scene;
using Ravelo.Progression;
using Ravelo.Tests.Game;
using Ravelo.Track;
using Ravelo.Ui;
using Xunit;

namespace Ravelo.Tests.Ball;

public class AutopilotTests
{
    static Ravelo.Ball.Player Ball => Ravelo.Ball.Player.playerRef;

    /// <summary>Runs <paramref name="test"/> on the game scene, with the host's switch on or off throughout.</summary>
    static void WithAutopilot(bool autopilot, Action<GameHarness> test)
    {
        // Set before BootMain, since the scene gets an Autopilot only if the switch is on by then.
        // It is static, so the finally block must clear it or later tests would start with an
        // autopilot.
        Autopilot.enabledByHost = autopilot;
        try
        {
            using var h = new GameHarness().BootMain();
            test(h);
        }
        finally
        {
            Autopilot.enabledByHost = false;
        }
    }

    [Fact]
    public void ItTapsToStartPlaysTheLevelThroughAndGoesOnToTheNext() => WithAutopilot(true, h =>
    {
        Assert.NotNull(h.world.FindFirst<Autopilot>());
        Assert.True(h.host.StepUntil(() => Ball.isAlive, 3f));
        Assert.True(h.host.StepUntil(() => h.host.Logged("Sending BI Event: level completed 1"), 60f));
        // Levels count from 0 here but from 1 in the log: after "level completed 1" the current
        // level is 1, an odd one, which the ball runs inverted.
        Assert.True(h.host.StepUntil(() => h.game.currentLevel == 1 && Ball.isAlive, 6f));
        Assert.True(Ball.isInverted);
        Assert.True(h.host.StepUntil(() => h.host.Logged("Sending BI Event: level completed 2"), 60f));
    });

    [Fact]
    public void ItClaimsADueDailyRewardBeforeItStarts() => WithAutopilot(true, h =>
    {
        // Set before the reload so that the rebuilt scene finds a reward due and opens the dialog.
        h.state.levelUnlocked = 6;
        h.ReloadMain();
        var dialog = UIManager.uiManagerRef.dailyRewardsDialog;
        Assert.True(dialog.isOpen);
        Assert.True(h.host.StepUntil(() => Ball.isAlive, 5f));
        Assert.False(dialog.isOpen);
        Assert.Equal(0, DailyRewardsManager.dailyRewardsManagerRef.lastClaimedId);
    });

    [Fact]
    public void ABallLeftDeadGivesTheAttemptUp() => WithAutopilot(true, h =>
    {
        Assert.True(h.host.StepUntil(() => Ball.isAlive, 3f));
        h.host.StepSeconds(1f);
        Ball.isAlive = false; // as a death leaves it, with the revive offer open
        // Brackets the wait before giving up: no reset 2.9 s after the death, exactly one by 3.1
        // s.
        h.host.StepSeconds(2.9f);
        Assert.DoesNotContain("Reset scene!", h.host.logLines);
        h.host.StepSeconds(0.2f);
        Assert.Single(h.host.logLines, l => l == "Reset scene!");
    });

    [Fact]
    public void NoAutopilotIsBuiltUnlessTheHostAsks() => WithAutopilot(false, h => Assert.Null(h.world.FindFirst<Autopilot>()));

    sealed class HitRecorder : Component
    {
        public int hits;
        public override void OnTriggerEnter(TriggerVolume other)
        {
            if (other.node.tag == "Player") hits++;
        }
    }

    /// <summary>Puts an obstacle group on an interest point two segments ahead, where the ball would pass if it kept its angle.</summary>
    static HitRecorder ObstacleInThePath(GameHarness h)
    {
        var point = Ball.roadSegment.nextSegment.nextSegment.interestPoints[0];
        var axis = point.node.forward;
        var down = Ball.playerAnchor.position - Ball.centerPivot.position;
        // Drops the part along the road, leaving the direction from the tube's centre to the ball.
        // With axis (0, 0, 1), an offset of (0, -1.5, 0.4) becomes (0, -1.5, 0), and the group
        // lands 2 units from the point along (0, -1, 0).
        down -= Vector3.Dot(down, axis) * axis;
        var group = new Node("Obstacle");
        group.AddComponent<ObjectGroup>();
        group.AddComponent<BoxVolume>().size = new Vector3(1f, 1f, 0.4f);
        var recorder = group.AddComponent<HitRecorder>();
        point.node.AddChild(group);
        group.position = point.node.position + Vector3.Normalize(down) * 2f;
        group.rotation = point.node.rotation;
        point.objectGroup = group.GetComponent<ObjectGroup>();
        return recorder;
    }

    /// <summary>
    /// The run without autopilot is the control: its one hit proves that the obstacle really stands
    /// in the path.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void ItSteersAroundAnObstacleGroupInThePath(bool autopilot, int hits) => WithAutopilot(autopilot, h =>
    {
        // With no weave, a miss can only come from steering. Without an autopilot nothing taps to
        // start, so the test starts the level itself.
        if (autopilot) h.world.FindFirst<Autopilot>().weaveAmplitude = 0f; // left alone it would keep its line
        else h.game.StartLevel();
        Assert.True(h.host.StepUntil(() => Ball.isAlive, 3f));
        var recorder = ObstacleInThePath(h);
        // One segment past the obstacle, so the ball has gone by it when the hits are counted.
        var target = Ball.roadSegment.nextSegment.nextSegment.nextSegment;
        Assert.True(h.host.StepUntil(() => Ball.roadSegment == target, 10f));
        Assert.Equal(hits, recorder.hits);
    });
}
