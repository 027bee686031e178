using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Game;
using Ravelo.Track;
using Ravelo.Game.Runs;
using Ravelo.Tests.Game;
using Xunit;

namespace Ravelo.Tests.Runs;

/// <summary>The simulation ticks at 60 a second whatever the frames: the same steering plays the same run.</summary>
public class FixedTickTests
{
    const int Ticks = 1500;

    /// <summary>Takes the run's hash at the end of one tick, after every per-frame call of it.</summary>
    sealed class Probe : Component
    {
        public long at;
        public ulong? hash;
        public override void LateUpdate()
        {
            if (world.ticks == at) hash = RunHash.Of(world, Ravelo.Ball.Player.playerRef);
        }
    }

    /// <summary>Plays level 6 with a steering script by tick, the frames lasting what <paramref name="frame"/> says; the hash at a tick.</summary>
    static ulong Play(Func<int, float> frame)
    {
        using var h = new GameHarness(seed: 5).BootMain();
        h.state.levelUnlocked = 6;
        h.session.lastSelectedLevel = 6;
        h.DailyRewardTaken().ReloadMain();
        var ball = Ravelo.Ball.Player.playerRef;
        ball.isInmortal = true; // a long run over every kind of piece, through contacts and pick-ups
        long start = h.world.ticks;
        InputManager.inputManagerRef.steeringSource = () => (int)((h.world.ticks - start) / 37 % 3) - 1;
        var probe = h.world.Add(new Node("Probe")).AddComponent<Probe>();
        probe.at = start + Ticks;
        GameManager.gameManagerRef.StartLevel();
        for (int i = 0; probe.hash == null; i++) h.host.Frame(frame(i));
        Assert.True(ball.totalDistanceInGameplay > 100f, "the ball ran");
        return probe.hash.Value;
    }

    [Fact]
    public void TheSameSteeringAt30And60And144HzAndWithJitterPlaysTheSameRun()
    {
        var jitter = new GameRandom();
        jitter.Seed(9);
        ulong at60 = Play(_ => 1f / 60f);
        Assert.Equal(at60, Play(_ => 1f / 30f));
        Assert.Equal(at60, Play(_ => 1f / 144f));
        // Frames of 2 to 40 ms, and now and then a stall longer than a drawn frame may catch up.
        Assert.Equal(at60, Play(i => i % 97 == 50 ? 0.25f : jitter.Range(0.002f, 0.04f)));
    }

    static Dictionary<MeshRenderer, Vector3> Drawn(World world)
    {
        var at = new Dictionary<MeshRenderer, Vector3>();
        var list = world.rendering.renderers;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { isDestroyed: false } r && r.node.activeInHierarchy) at[r] = r.node.position;
        return at;
    }

    [Fact]
    public void EverythingALevelMovesIsDrawnBetweenItsLastTwoTicks()
    {
        using var h = new GameHarness(seed: 5).BootMain();
        h.state.levelUnlocked = 30;
        h.session.lastSelectedLevel = 30;
        h.DailyRewardTaken().ReloadMain();
        Player.playerRef.isInmortal = true;
        InputManager.inputManagerRef.steeringSource = () => 1;
        GameManager.gameManagerRef.StartLevel();
        h.host.Step(600); // running at speed, with turning and sliding obstacles ahead

        var before = Drawn(h.world);
        h.host.Frame(1f / 60f);
        var atTick = Drawn(h.world);
        Dictionary<MeshRenderer, Vector3> halfway = null;
        h.host.drawing = () => halfway = Drawn(h.world);
        h.host.Frame(0.5f / 60f); // no tick: drawn half a tick past the last
        Assert.Equal(0.5f, h.world.interpolation, 3);

        int moved = 0, obstaclesMoved = 0;
        foreach (var (r, now) in atTick)
        {
            if (!before.TryGetValue(r, out var then)) continue;
            var drawn = halfway[r];
            float step = Vector3.Distance(then, now);
            if (step < 1e-5f)
            {
                Assert.True(Vector3.Distance(now, drawn) < 1e-4f, $"{r.node} stood still but was drawn {drawn} away from {now}");
                continue;
            }
            // Halfway along its step (an arc's middle lies a little off the chord's).
            Assert.True(Vector3.Distance((then + now) / 2, drawn) <= 0.25f * step + 1e-4f, $"{r.node} moved {then} to {now} but was drawn at {drawn}");
            moved++;
            if (r.node.GetComponentInParent<ObjectGroup>() is OGRotator or OGSlider or OGEnemy) obstaclesMoved++;
        }
        Assert.True(obstaclesMoved > 0 && moved > obstaclesMoved, $"{moved} drawn between ticks, {obstaclesMoved} of them obstacles");
        // And the ticks go on from their own placements.
        Assert.Equal(atTick, Drawn(h.world));
    }
}
