using Ravelo.Desktop.Services;
using Ravelo.Desktop.Services.Online;
using Ravelo.Engine.Core;
using Ravelo.Tests.Doubles;
using Xunit;

namespace Ravelo.Tests.Platform;

/// <summary>When the game's sender tries the server again after a failed round.</summary>
public sealed class ServerRetryTests
{
    public static readonly TheoryData<double, double?, double, double> Delays = new()
    {
        // backoff s, Retry-After s, draw, wait s: half the backoff is fixed, half drawn
        { 8, null, 0, 4 },
        { 8, null, 1, 8 },
        { 8, null, 0.5, 6 },
        // the server's wait holds, with up to 5 s drawn on top; a shorter one leaves the backoff
        { 8, 30, 0, 30 },
        { 8, 30, 1, 35 },
        { 8, 1, 0.5, 6 },
        // a wait past an hour is cut to one
        { 8, 7200, 0, 3600 },
    };

    [Theory]
    [MemberData(nameof(Delays))]
    public void TheWaitIsTheBackoffSpreadByADrawAndNeverShorterThanTheServerAsked(double backoff, double? asked, double draw, double expected)
    {
        var wait = OnlineGameServices.RetryDelay(TimeSpan.FromSeconds(backoff), asked is double s ? TimeSpan.FromSeconds(s) : null, draw);
        Assert.Equal(expected, wait.TotalSeconds, 6);
    }

    [Theory]
    [InlineData("120", 120)]
    [InlineData(null, 5)]
    public async Task AnOverloadedServersRetryAfterSetsTheNextRound(string retryAfter, double atLeast)
    {
        using var folder = new TempFolder();
        using var server = new LoopbackHttpServer("/") { status = 503 };
        if (retryAfter != null) server.headers["Retry-After"] = retryAfter;
        var log = new Log();
        var mainThread = new MainThreadQueue();
        using var online = new OnlineGameServices(new LocalGameServices(folder.path, "ann", log, mainThread, () => DateTime.Now),
            new ServerClient(new Uri(server.address), folder.path, log, mainThread), new ServerOutbox(folder.path, log),
            new MemoryStoredSettings(), "ann", log, mainThread, folder.path) { jitter = () => 1 };

        await online.Send().WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(1, server.requests);
        Assert.InRange(online.scheduledRetry.TotalSeconds, atLeast, atLeast + 5);
    }
}
