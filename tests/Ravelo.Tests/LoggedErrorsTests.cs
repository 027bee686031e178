/*
 * Tests the watch itself by logging errors and calling TakeFaults directly, in place of waiting
 * for the check that runs after each test. TakeFaults also empties both lists, so the faults
 * provoked here are gone when that check comes.
 */
using Xunit;
using Ravelo.Engine.Core;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Scene;

namespace Ravelo.Tests;

/// <summary>The watch that fails a test on an error it did not announce.</summary>
public class LoggedErrorsTests
{
    /// <summary>
    /// The world catches what a component's Update throws and logs it as an error, so without the
    /// watch a test would go on and pass.
    /// </summary>
    sealed class Throws : Component
    {
        public override void Update() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void AnErrorSwallowedByTheWorldIsAFaultUnlessAnnounced()
    {
        using (var host = new HeadlessHost())
        {
            host.world.Add(new Node("Broken")).AddComponent<Throws>();
            host.Step();
        }
        Assert.Contains("unannounced error logged: Broken:Throws failed: System.InvalidOperationException: broken on purpose", LoggedErrors.TakeFaults());

        LoggedErrors.Expect("broken on purpose");
        new Log().Error("Throws failed: broken on purpose");
        Assert.Null(LoggedErrors.TakeFaults());
    }

    [Fact]
    public void AnAnnouncedErrorThatNeverCameIsAFault()
    {
        LoggedErrors.Expect("never logged");
        // The same text goes out as an ordinary line, which raises no ErrorWritten and so cannot
        // fulfil the announcement.
        new Log().Line("never logged, but not as an error");
        Assert.Equal("announced error never logged: never logged", LoggedErrors.TakeFaults());
    }
}
