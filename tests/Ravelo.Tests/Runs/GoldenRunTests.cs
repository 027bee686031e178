using Xunit;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Game.Runs;

namespace Ravelo.Tests.Runs;

/// <summary>
/// Runs played once and kept (Golden/*.run), each played again headless and held to every hash it
/// carries: the simulation gives the same bits on every machine and runtime. CI also runs these with
/// DOTNET_EnableAVX2=0 and DOTNET_EnableHWIntrinsic=0. A change that means to play differently raises
/// <see cref="RunLog.SimulationVersion"/> and plays them anew (RunLogTests.PlayWithKeys, as they were made).
/// </summary>
public class GoldenRunTests
{
    static RunLog Golden(string name)
    {
        var log = RunLog.Read(Path.Combine(AppContext.BaseDirectory, "Golden", name), out var problem);
        Assert.True(log != null, problem);
        return log;
    }

    [Theory]
    [InlineData("level-3-finish.run")]
    [InlineData("level-7-revive.run")]
    [InlineData("level-10-bonus.run")]
    [InlineData("level-40.run")]
    public void AKeptRunPlaysAgainToEveryHash(string name)
    {
        var log = Golden(name);
        var check = RunVerifier.Verify(log);
        Assert.True(check.matched, check.problem);
        Assert.Equal(log.hashes.Count, check.hashesCompared);
    }

    [Fact]
    public void AKeptRunWithAShieldBrokenAndTheShakeRunningPlaysAgainToEveryHash()
    {
        var log = Golden("level-4-shield.run");
        bool shieldUp = false, broken = false, shaking = false;
        var check = RunVerifier.Verify(log, world =>
        {
            var ball = Ravelo.Ball.Player.playerRef;
            if (!ball.Exists()) return;
            if (shieldUp && !ball.shieldActive && ball.isAlive) broken = true;
            shieldUp = ball.shieldActive;
            var effects = ScreenEffects.screenEffectsRef;
            if (broken && effects.Exists() && effects.EndShakeTime > world.clock.time) shaking = true;
        });
        Assert.True(broken && shaking, "the shield broke and the camera shook");
        Assert.True(check.matched, check.problem);
    }

    [Fact]
    public void TheBonusRunsLogHasItsBonusRun() => Assert.True(Golden("level-10-bonus.run").setup.bonusRun);
}
