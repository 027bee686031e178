/*
 * Plays four level and seed pairs without steering, reviving once, then prints the start of the
 * log, its events, its result and the replay's check.
 */
using Xunit;
using Xunit.Abstractions;
namespace Ravelo.Tests.Runs;
public class Scratch(ITestOutputHelper o)
{
    [Theory]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(10, 3)]
    [InlineData(5, 4)]
    public void Dump(int level, int seed)
    {
        var log = RunLogTests.PlayWithKeys(level, t => 0, seed: seed, revive: true);
        o.WriteLine(log.ToJson()[..400] + " events " + string.Join(",", log.events) + " result " + log.result);
        var c = RunVerifier.Verify(log);
        o.WriteLine(c.ToString());
    }
}
