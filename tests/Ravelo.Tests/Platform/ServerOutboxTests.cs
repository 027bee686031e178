using Ravelo.Desktop.Services.Online;
using Ravelo.Engine.Core;
using Xunit;

namespace Ravelo.Tests.Platform;

public class ServerOutboxTests
{
    [Fact]
    public void ALockedOutboxDelaysTheSenderNotTheFrameAndLosesNothing()
    {
        using var folder = new TempFolder();
        var stored = new List<bool>();
        using (var outbox = new ServerOutbox(folder.path, new Log()))
        {
            using (var other = DatabaseLock.Hold(folder.File(ServerOutbox.FileName)))
            {
                outbox.AddScore(4, stored.Add); // both return at once, the lock notwithstanding
                outbox.AddEvent("{\"event\":\"level_start\"}", stored.Add);
                Assert.Empty(stored);
            }
            // The sender waits behind the adds, so it finds them.
            var (_, level, _) = Assert.Single(outbox.Scores());
            Assert.Equal(4, level);
            Assert.Equal(new[] { true, true }, stored);
            var (batch, lines) = outbox.NextBatch(10);
            Assert.Equal(new[] { "{\"event\":\"level_start\"}" }, lines);
            outbox.RemoveBatch(batch);
        }

        using var nextRun = new ServerOutbox(folder.path, new Log());
        Assert.Single(nextRun.Scores());
        Assert.Equal((null, null), nextRun.NextBatch(10));
    }
}
