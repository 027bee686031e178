using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Progression;
using Ravelo.Tests.Game;
using Ravelo.Track;
using Xunit;

namespace Ravelo.Tests.Ball;

/// <summary>The ball in the real game scene: a level run from the tap to the finish, its speed, its rail and its model.</summary>
public class BallRunTests
{
    const string Completed = "Sending BI Event: level completed 1";

    internal static Ravelo.Ball.Player Ball => Ravelo.Ball.Player.playerRef;

    /// <summary>Taps the main screen's start control, once the scene's fade-in has cleared.</summary>
    internal static void TapToStart(GameHarness h)
    {
        h.host.StepSeconds(0.5f);
        var tap = h.world.FindAll<Button>().Single(b => b.node.name == "TapToStart");
        h.host.Tap(tap.GetComponent<Widget>());
    }

    /// <summary>The segments the ball runs, from its starting segment to the finish.</summary>
    internal static List<RoadSegment> Road(RoadSegment from)
    {
        var list = new List<RoadSegment>();
        for (var s = from; s.Exists(); s = s.nextSegment) list.Add(s);
        return list;
    }

    /// <summary>Distance of a point from a segment's rail circle: its pivot axis at <see cref="RoadSegment.majorRadius"/>.</summary>
    static float OffRail(RoadSegment segment, Vector3 point)
    {
        var axis = segment.pivot.up;
        var d = point - segment.pivot.position;
        float height = Vector3.Dot(d, axis);
        float radial = (d - height * axis).Length();
        return MathF.Sqrt(height * height + (radial - segment.majorRadius) * (radial - segment.majorRadius));
    }

    [Fact]
    public void LevelZeroRunsFromTheTapToTheEndOfTheLastSegmentAndFinishesOnce()
    {
        using var h = new GameHarness().BootMain();
        var ball = Ball;
        ball.isInmortal = true; // the level's obstacles would stop an unsteered ball
        var road = Road(ball.roadSegment);
        var finish = road[^1];
        float arcSum = road.Sum(s => s.arcLength);
        Assert.Equal(h.game.totalRoadDistance, arcSum, 3);
        Assert.True(road.Count >= 3);

        TapToStart(h);
        Assert.True(h.host.StepUntil(() => ball.isAlive, 1f));

        int handOvers = 0;
        var segment = ball.roadSegment;
        float frameRun = ball.GetMaxSpeed() * h.host.frameDuration;
        Vector3 lastPlace = ball.node.position;
        while (ball.roadSegment.Exists() && h.world.clock.time < 60)
        {
            lastPlace = ball.node.position;
            h.host.Step();
            if (ball.roadSegment != segment && ball.roadSegment.Exists())
            {
                Assert.Same(segment.nextSegment, ball.roadSegment); // one hand-over a frame, in chain order
                segment = ball.roadSegment;
                handOvers++;
            }
            if (ball.roadSegment.Exists()) Assert.True(OffRail(ball.roadSegment, ball.node.position) < 1e-3f, $"off rail by {OffRail(ball.roadSegment, ball.node.position)} at {h.world.clock.time} seg {road.IndexOf(ball.roadSegment)} angle {ball.AngleCoveredInSegment}");
        }

        Assert.Equal(road.Count - 1, handOvers);
        Assert.Equal(1, h.host.logLines.Count(l => l == Completed));
        Assert.Equal(2f * arcSum, ball.totalDistanceInLevel, 2);
        Assert.False(ball.isAlive);
        Assert.Equal(0f, ball.speed);
        // The last placement lies at most one frame's run past the end of the finish segment.
        Assert.True(Vector3.Distance(lastPlace, finish.finalAnchor.position) <= frameRun + 1e-3f);
        Assert.Equal(1, h.state.levelUnlocked);
        Assert.Equal(new[] { 1, 1 }, h.state.winLoseHistoric); // the first result counts twice

        h.host.StepSeconds(1f);
        Assert.Equal(1, h.host.logLines.Count(l => l == Completed));
        Assert.True(ball.skin.node.localScale.X < 0.1f); // shrunk away
    }

    [Fact]
    public void TheSpeedRampsToTheTopSpeedInTwoSecondsAndStaysThere()
    {
        using var h = new GameHarness(frameDuration: 1f / 50f).BootMain().WithoutFirstLevelsEasing();
        var ball = Ball;
        float top = h.game.difficultyManager.GetMaxSpeed();
        Assert.Equal(top, ball.GetMaxSpeed()); // a fresh save's dynamic-difficulty factor is 1
        Assert.Equal(top / 2f, ball.acceleration);

        h.game.StartLevel();
        double startedAt = h.world.clock.time;
        Assert.False(ball.isAlive); // the start sequence holds the ball for 0.75 s
        Assert.True(h.host.StepUntil(() => ball.isAlive, 1f));
        Assert.InRange(h.world.clock.time - startedAt, 0.75 - 1e-6, 0.75 + h.host.frameDuration + 1e-6);
        Assert.Equal(0f, ball.speed);

        h.host.Step(50);
        Assert.Equal(top / 2f, ball.speed, 3);
        h.host.Step(50);
        Assert.Equal(top, ball.speed, 3);
        h.host.Step(20);
        Assert.Equal(top, ball.speed);
    }

    [Fact]
    public void TheModelRollsAboutTheAnchorsRightAxisAndTheFieldOfViewFollowsTheSpeed()
    {
        using var h = new GameHarness().BootMain();
        var ball = Ball;
        var effects = ScreenEffects.screenEffectsRef;
        h.game.StartLevel();
        h.host.StepUntil(() => ball.isAlive, 1f);
        Assert.Equal(effects.minFOV, effects.theCamera.fieldOfView, 3);
        h.host.StepSeconds(1f);

        // The model's frame is the anchor's (its parents lie at the anchor unturned): a roll about the
        // anchor's right axis is a turn about the model's local x.
        var model = ball.skin.ballModel;
        var before = model.localRotation;
        float speedBefore = ball.speed;
        h.host.Step();
        var turn = model.localRotation * Quaternion.Inverse(before);
        if (turn.W < 0) turn = -turn;
        var axis = Vector3.Normalize(new Vector3(turn.X, turn.Y, turn.Z));
        Assert.True(Vector3.Dot(axis, Vector3.UnitX) > 0.999f, axis.ToString());
        float expected = MathF.Min(ball.speed * 0.5f, 6f) * h.host.frameDuration;
        Assert.Equal(expected, 2f * MathF.Acos(Math.Clamp(turn.W, 0f, 1f)), 3);

        float ratio = speedBefore / ball.GetMaxSpeed(); // the field of view is set before the frame's speed-up
        Assert.Equal(effects.minFOV + (effects.maxFOV - effects.minFOV) * ratio, effects.theCamera.fieldOfView, 3);
    }

    [Fact]
    public void ARevivedBallWaitsForItsStartAndRampsUpFromStandstill()
    {
        using var h = new GameHarness().BootMain();
        var ball = Ball;
        h.game.StartLevel();
        h.host.StepSeconds(2f);
        var segment = ball.roadSegment;
        float place = ball.AngleCoveredInSegment;

        ball.isAlive = false; // as a death leaves it
        ball.skin.ballModel.SetActive(false);
        ball.Revive();
        Assert.Equal(0f, ball.speed);
        Assert.Equal(ball.GetMaxSpeed() / ball.timeToMaxSpeed, ball.acceleration);
        Assert.True(ball.skin.ballModel.activeSelfFlag);

        ball.Resurrect();
        Assert.Equal("startGameplay", ball.cameraController.currentTrigger);
        h.host.StepSeconds(0.7f);
        Assert.False(ball.isAlive);
        Assert.Same(segment, ball.roadSegment);
        Assert.Equal(place, ball.AngleCoveredInSegment); // resumes where it stopped
        h.host.StepUntil(() => ball.isAlive, 0.2f);
        h.host.StepSeconds(1f);
        Assert.Equal(ball.GetMaxSpeed() / 2f, ball.speed, 0);
    }

    [Fact]
    public void ANewModelReplacesTheOldOneUnderTheModelAnchor()
    {
        using var h = new GameHarness().BootMain();
        var ball = Ball;
        var old = ball.skin;
        var red = new Template(9001, "RedBall", () => DefaultBall.Build(Color.white, new Color(1, 0, 0)));

        ball.WearSkin(red, "red");

        Assert.False(old.Exists());
        Assert.Equal("red", ball.skin.id);
        Assert.Same(ball.modelAnchor, ball.skin.node.parent);
        Assert.Equal(Vector3.Zero, ball.skin.node.localPosition);
        h.world.Destroy(SkinManager.skinManagerRef.node);
        h.game.StartLevel();
        h.host.StepSeconds(1.5f);
        Assert.Equal("red", ball.skin.id); // starting without a skin catalogue keeps the model worn
    }
}
