/*
 * Follows the ball's death from the hit to the revive, at two levels. The first two tests use a
 * TrackFixture, where Kill acts on a bare player and DressForDeath supplies the skin and particles
 * it should switch off. The last two use Running, which boots the whole game, so that the killed
 * flow, the revive dialog and the restart take part. Delays are checked by counting frames of 1/60
 * s, so both the number and the order of the steps matter.
 */
using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Tests.Game;
using Ravelo.Tests.Track;
using Ravelo.Track;
using Ravelo.Ui;
using Xunit;

namespace Ravelo.Tests.Ball;

public class PlayerEventsTests
{
    /// <summary>Gives the fixture's ball a skin with every death effect, and its speed effects running.</summary>
    static Skin DressForDeath(TrackFixture f)
    {
        var model = new Node("Ball");
        var skin = model.AddComponent<Skin>();
        skin.ballModel = model.AddChild(new Node("BallModel"));
        BallBreakup.AddTo(skin, model, Color.white, Color.FromHex("#FF5A5F"));
        skin.trailParticles = model.AddChild(new Node("TrailParticles")).AddComponent<ParticleEmitter>();
        // Emission is switched on here and for the speed lines below, so that finding it off after
        // Kill proves that the death stopped it.
        skin.trailParticles.emitting = true;
        f.anchor.AddChild(model);
        f.player.skin = skin;
        f.player.speedParticles = f.anchor.AddChild(new Node("SpeedParticles")).AddComponent<ParticleEmitter>();
        f.player.particlesSpeedLines = f.anchor.AddChild(new Node("SpeedLines")).AddComponent<ParticleEmitter>();
        f.player.particlesSpeedLines.emitting = true;
        return skin;
    }

    [Fact]
    public void TheBallShattersAtOnceAndTheShardsAreClearedOneSecondLater()
    {
        using var f = new TrackFixture();
        var skin = DressForDeath(f);
        f.player.isAlive = true;
        f.player.speed = 12f;
        f.player.centerPivot.Rotate(Vector3.UnitZ, 90f, Space.Self); // the ball to one side of the rail

        f.player.Kill();
        f.player.Kill(); // a second hit in the same frame finds the ball dead
        Assert.Equal(1, f.Logged("Player killed!"));
        Assert.False(f.player.isAlive);
        Assert.Equal(0f, f.player.speed);
        Assert.False(f.player.rotationTutorialEnabled);
        // Gravity is expected along the ball's own down. The quarter turn of the pivot above makes
        // that differ from the world's down, so a fixed direction would fail.
        var down = -f.anchor.up * 9.8f;
        Assert.True(Vector3.Distance(down, f.world.physics.gravity) < 1e-4f);
        Assert.False(skin.ballModel.activeSelfFlag);
        // The lookup is by the prefab's name below the anchor, so the spawned shards must keep
        // that name and that parent.
        var shards = f.anchor.Find(skin.shardsPrefab.name);
        Assert.NotNull(shards);
        Assert.True(skin.deathParticles.node.activeSelfFlag);
        Assert.False(skin.trailParticles.emitting);
        Assert.False(f.player.particlesSpeedLines.emitting);
        Assert.False(f.player.speedParticles.node.activeSelfFlag);
        f.host.Step();
        Assert.Contains("shatter", f.world.audio.played);

        // The shards fly apart, fall back under the death's gravity and come to rest on the tube, not through it.
        var start = shards.GetChild(0).position;
        // With the step above this makes 59 frames, after which the shards must still exist; the
        // 60th, further down, completes the second and removes them.
        f.host.Step(58);
        Assert.True(shards.Exists());
        Assert.True(Vector3.Distance(start, shards.GetChild(0).position) > 0.3f);
        // Heights are taken in the anchor's space, where the tube's surface lies one ball radius
        // below the origin; 1e-3 allows for contact error.
        Assert.All(shards.Children, s => Assert.True(f.anchor.InverseTransformPoint(s.position).Y >= -DefaultBall.Radius - 1e-3f));
        f.host.Step();
        Assert.False(shards.Exists());
        Assert.False(skin.deathParticles.node.activeSelfFlag);
    }

    [Fact]
    public void AnImmortalBallIgnoresKillAndABallWithoutDeathEffectsStillDies()
    {
        using var f = new TrackFixture();
        f.player.isAlive = true;
        f.player.isInmortal = true;
        f.player.Kill();
        Assert.True(f.player.isAlive);
        Assert.Equal(0, f.Logged("Player killed!"));

        f.player.isInmortal = false;
        // This skin gets no model, shards or particles. Running 1.1 s also passes the moment one
        // second after death when shards would be cleared, so an error there would be caught too.
        f.player.skin = f.world.Add(new Node("Plain")).AddComponent<Skin>();
        f.player.Kill();
        f.host.StepSeconds(1.1f);
        Assert.False(f.player.isAlive);
        Assert.Empty(f.host.errors);
    }

    /// <summary>The game scene at a level with the revive offer, the ball running.</summary>
    static GameHarness Running(int level = 3)
    {
        var h = new GameHarness().BootMain();
        // The saved state and the chosen level are set between the first boot and the reload, so
        // that the reloaded scene starts from them.
        h.state.levelUnlocked = level;
        h.state.diamonds = 50;
        h.session.lastSelectedLevel = level;
        h.ReloadMain();
        h.game.StartLevel();
        h.host.StepSeconds(1.5f);
        return h;
    }

    [Fact]
    public void TheKilledFlowFollowsTheDeathByExactlyOneSecond()
    {
        using var h = Running();
        var ball = Player.playerRef;
        Assert.True(ball.isAlive);
        ball.Kill();
        int frames = 0;
        // The cap of 200 frames ends the loop if the flow never comes, so the test fails on the
        // count instead of hanging.
        while (!h.host.Logged("Player killed flow") && frames < 200)
        {
            h.host.Step();
            frames++;
        }
        Assert.Equal(60, frames); // one second of 1/60 frames
        Assert.Contains(h.platform.analytics.events, e => e.name == "player_killed");
        Assert.True(UIManager.uiManagerRef.reviveDialog.node.activeSelfFlag);
    }

    [Fact]
    public void ARevivedBallRunsOnFromWhereItDiedWithThatSegmentsObstaclesGone()
    {
        using var h = Running();
        var ball = Player.playerRef;
        var segment = ball.roadSegment;
        var point = segment.node.AddChild(new Node("ExtraPoint")).AddComponent<InterestPoint>();
        // The point is put in the segment's list as well as in the node tree. The wall hangs below
        // it, so removing the point takes the wall along.
        segment.interestPoints.Add(point);
        var wall = point.node.AddChild(TrackTemplates.Find("WallGapInner").Build());
        var next = segment.nextSegment;
        var ahead = next.node.AddChild(new Node("AheadPoint")).AddComponent<InterestPoint>();
        next.interestPoints.Add(ahead);

        ball.Kill();
        // The wait outlasts the one second between the death and the killed flow, so the revive is
        // asked for after that flow has run.
        h.host.StepSeconds(1.1f);
        var diedAt = ball.node.position;
        Assert.True(h.game.ReviveWithGems(10));
        Assert.True(h.host.Logged("Reviving!"));
        h.host.Step();
        Assert.False(wall.Exists());
        Assert.All(segment.interestPoints, p => Assert.False(p.Exists()));
        Assert.True(ahead.Exists()); // only the segment the ball died on is cleared
        Assert.Equal(diedAt, ball.node.position);

        // The ball is still dead here and must be alive within another 0.1 s, which puts the
        // restart roughly 0.7 to 0.8 s after the revive.
        h.host.StepSeconds(0.7f);
        Assert.False(ball.isAlive);
        Assert.True(h.host.StepUntil(() => ball.isAlive, 0.1f));
        // On from there, not from the start of the segment: a frame's travel at most from the spot.
        h.host.Step(2);
        // The lower bound proves that the ball moves again. The upper one allows 2.5 frames at top
        // speed: at a speed of 12 that is 12 * 2.5 / 60 = 0.5.
        Assert.InRange(Vector3.Distance(diedAt, ball.node.position), 1e-4f, ball.GetMaxSpeed() * 2.5f / 60f);
    }
}
