/*
 * Plays one leaderboard request against a hand-written loopback HTTP server whose reply the test
 * controls. The constructor starts Serve in the background; it publishes the request line through
 * asked, then waits on answer, so the test can inspect the game between the two. Results for the
 * game come through the main thread's queue, which the test has to drain itself, mostly with
 * PumpUntil. Dispose ends a Serve that is still waiting at any of its steps.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ravelo.Desktop.Services;
using Ravelo.Desktop.Services.Online;
using Ravelo.Engine.Core;
using Ravelo.Platform;
using Ravelo.Tests.Doubles;
using Xunit;

namespace Ravelo.Tests.Platform;

/// <summary>
/// The game against a server that takes the connection and the request and keeps silent until the
/// test lets it answer: the local board shows at once, the server's replaces it when it comes.
/// </summary>
public sealed class SilentServerTests : IDisposable
{
    const string Board = "ravelo_max_level";
    readonly TempFolder folder = new();
    readonly Log log = new();
    readonly MainThreadQueue mainThread = new();
    /// <summary>
    /// Port 0 lets the system pick a free port; the test reads the real one from LocalEndpoint once
    /// the listener has started.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Without asynchronous continuations, SetResult would run the rest of Serve on the test's own
    /// thread before returning.
    /// </summary>
    readonly TaskCompletionSource<string> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<string> asked = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Serve adds from a pool thread while Dispose may walk the list, so both lock it.
    /// </summary>
    readonly List<TcpClient> connections = new();

    public SilentServerTests()
    {
        // The listener has to be started first, because accepting on a stopped one throws.
        listener.Start();
        _ = Serve();
    }

    public void Dispose()
    {
        // Each step releases one wait in Serve: the cancelled answer, the pending accept, then a
        // pending read or write. TrySetCanceled does nothing if the test has already answered.
        answer.TrySetCanceled();
        listener.Stop();
        lock (connections) foreach (var connection in connections) connection.Dispose();
        folder.Dispose();
    }

    /// <summary>Takes one connection, reads its request, and answers only when <see cref="answer"/> is given a body.</summary>
    async Task Serve()
    {
        try
        {
            var connection = await listener.AcceptTcpClientAsync();
            lock (connections) connections.Add(connection);
            var stream = connection.GetStream();
            var request = new StringBuilder();
            var buffer = new byte[4096];
            // A request can arrive in several pieces, so read on until the blank line that ends
            // the headers. A GET has no body after it.
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                int read = await stream.ReadAsync(buffer);
                // Zero bytes mean the client closed early; asked then stays open and the test's
                // five-second wait on it fails.
                if (read == 0) return;
                request.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
            asked.TrySetResult(request.ToString().Split("\r\n")[0]);
            // This await is the server's silence. The body is turned into bytes first because
            // Content-Length counts bytes, not characters.
            byte[] body = Encoding.UTF8.GetBytes(await answer.Task);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(body);
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or TaskCanceledException) { }
    }

    /// <summary>Runs the main thread's queue until <paramref name="done"/> holds, for at most <paramref name="seconds"/>.</summary>
    async Task PumpUntil(Func<bool> done, double seconds)
    {
        var until = Stopwatch.StartNew();
        while (!done() && until.Elapsed.TotalSeconds < seconds)
        {
            mainThread.Drain();
            await Task.Delay(5);
        }
        // One last drain runs what was queued after the loop's final check. If the time ran out
        // and the condition still fails, the assertion ends the test.
        mainThread.Drain();
        Assert.True(done());
    }

    [Fact]
    public async Task TheLocalBoardShowsAtOnceWhileTheServerIsSilentAndTheServersReplacesItWhenItAnswers()
    {
        // The identity has to be on disk before the client is built on this folder; its id 7 is
        // what the request later carries as player=7.
        File.WriteAllText(folder.File(ServerClient.IdentityFileName), """{"id": "7", "name": "Ann", "token": "7.secret"}""");
        using var local = new LocalGameServices(folder.path, "Ann", log, mainThread, () => new DateTime(2026, 12, 23, 12, 0, 0));
        var address = new Uri("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/");
        var stored = new MemoryStoredSettings();
        stored.SetString(OnlineGameServices.DisplayNameKey, "Ann");
        using var online = new OnlineGameServices(local, new ServerClient(address, folder.path, log, mainThread), new ServerOutbox(folder.path, log),
            stored, "Ann", log, mainThread, folder.path);
        bool reported = false;
        local.Authenticate(false, _ => { });
        // The score of 4 must be in the local board before the scores are asked for, otherwise the
        // first page would have no row to show.
        local.ReportScore(4, Board, ok => reported = ok);
        await PumpUntil(() => reported, 5);

        var pages = new List<LeaderboardScoreData>();
        var asking = Stopwatch.StartNew();
        // The callback adds a page each time it is called, so the count tells the local page (1)
        // from the server's replacement (2).
        online.LoadScores(Board, LeaderboardStart.TopScores, 10, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, pages.Add);
        await PumpUntil(() => pages.Count == 1, 5);
        Assert.True(asking.Elapsed < TimeSpan.FromSeconds(5), "the local board waited " + asking.Elapsed + " for a silent server");
        Assert.Equal(4, Assert.Single(pages[0].scores).value);
        Assert.StartsWith("GET /v1/leaderboards/alltime?limit=10&player=7", await asked.Task.WaitAsync(TimeSpan.FromSeconds(5)));

        // Still silent: nothing more comes.
        await Task.Delay(100);
        // Without this drain a second page could sit unseen in the queue and the check below would
        // pass for the wrong reason.
        mainThread.Drain();
        Assert.Single(pages);

        // Bob's 12 exists only in this reply, so finding him above Ann's 4 proves the second page
        // came from the server.
        answer.SetResult("""{"span": "alltime", "period": "all", "offset": 0, "next": null, "rows": [{"rank": 1, "playerId": "9", "name": "Bob", "score": 12}, {"rank": 2, "playerId": "7", "name": "Ann", "score": 4}], "player": {"rank": 2, "playerId": "7", "name": "Ann", "score": 4}}""");
        await PumpUntil(() => pages.Count == 2, 5);
        Assert.Equal(new[] { ("9", 12), ("7", 4) }, pages[1].scores.Select(s => (s.userId, s.value)));
        Assert.Equal(2, pages[1].playerScore.rank);
    }
}
