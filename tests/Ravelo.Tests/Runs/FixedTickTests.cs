using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Game;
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
}
