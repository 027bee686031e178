using Ravelo.Game.Runs;
using Ravelo.Server.Api;

namespace Ravelo.Verifier.Tests;

/// <summary>Runs recorded on the headless host are the runs the verifier plays again, bit for bit.</summary>
public class HeadlessRunTests
{
    /// <summary>
    /// Challenge tracks whose turning obstacles decide the run (a fan met at the very tick it turns
    /// into the ball), played without steering and by the autopilot, one after another in one process.
    /// </summary>
    [Theory]
    [InlineData(20, 600025793, 0)]
    [InlineData(29, 1879701583, 0)]
    [InlineData(30, 1597732435, null)]
    [InlineData(36, 413600254, null)]
    public void ARecordedRunIsTheRunTheVerifierPlaysAgain(int level, int seed, int? steer)
    {
        var claim = new RunSetupClaim(level, seed, "tuning", Tuning.DefaultDocument, challenge: true);
        var log = HeadlessRun.Record(claim, (_, pilot) => steer ?? pilot.Steer(), 60 * 600);
        var check = RunVerifier.Verify(log);
        Assert.True(check.matched, check.problem);
        Assert.Equal(log.ToJson(), HeadlessRun.Record(claim, (_, pilot) => steer ?? pilot.Steer(), 60 * 600).ToJson());
    }
}
