/*
 * Puts a relay between the server and its PostgreSQL, cuts it, and checks what clients and the log
 * see before and after it resumes. The test takes the store's settings, starts the relay towards
 * the real host, then starts the server on the relay's port. Each of the three objects lives in a
 * field, so DisposeAsync can take them down in reverse order of dependence even when the test
 * stops halfway.
 */
using System.Net;
using Npgsql;
using Ravelo.Server.Api;
using Ravelo.Server.Data;

namespace Ravelo.Server.Tests;

/// <summary>The server while its PostgreSQL cannot be reached, as during a restart: the store's connections run through a relay that the test cuts.</summary>
public sealed class PostgreSqlOutageTests : IAsyncLifetime
{
    readonly PostgreSqlTestStore store = new();
    TcpRelay relay;
    TestServer server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Null when the test was skipped or failed before reaching that step.
        if (server != null) await server.DisposeAsync();
        if (relay != null) await relay.DisposeAsync();
        await store.DisposeAsync();
    }

    [SkippableFact]
    public async Task RequestsGet503WithRetryAfterWhileTheStoreCannotBeReachedAndTheOutageIsLoggedOnceAtEachEnd()
    {
        var settings = await store.Settings();
        var direct = new NpgsqlConnectionStringBuilder(settings.PostgreSql);
        relay = new TcpRelay(direct.Host, direct.Port);
        // Copies the remaining connection options unchanged and swaps just host and port.
        settings.PostgreSql = new NpgsqlConnectionStringBuilder(settings.PostgreSql) { Host = "127.0.0.1", Port = relay.port }.ConnectionString;
        server = await TestServer.Start(settings);
        var ann = await server.Register("Ann");
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostScore(ann, 4)).StatusCode);

        relay.Cut();
        // Functions, not started tasks, so a request is sent when its turn comes, after the cut.
        foreach (var request in new Func<Task<HttpResponseMessage>>[]
                 {
                     () => server.Send(HttpMethod.Post, "/v1/scores", new ScoreRequest(ann.id, 5, "cut"), ann.token), () => server.http.GetAsync("/v1/leaderboards/alltime"), () => server.http.GetAsync("/health/ready"),
                 })
        {
            using var response = await request();
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(StoreOutage.RetryAfterSeconds), response.Headers.RetryAfter.Delta);
        }
        Assert.Equal("ok", await server.http.GetStringAsync("/health/live"));

        relay.Resume();
        Assert.Equal(HttpStatusCode.OK, (await server.http.GetAsync("/v1/leaderboards/alltime")).StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostScore(ann, 5)).StatusCode);
        Assert.Single(server.Warnings("The store cannot be reached"));
        // The three are the requests of the loop above; the liveness call succeeded and adds
        // nothing.
        Assert.Contains("; 3 requests failed", Assert.Single(server.Warnings("The store recovered")));
        // Stack trace lines begin this way in .NET, so no warning may carry one.
        Assert.Empty(server.Warnings("   at "));
    }
}
