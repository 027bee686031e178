using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Ravelo.Server;
using Ravelo.Server.Api;
using Ravelo.Server.Data;
using Ravelo.ServerBench;

// The game's server under the load of many players, on 127.0.0.1: once storing in SQLite, once in the
// PostgreSQL that RAVELO_TEST_POSTGRES names (in a schema of its own, dropped after). Each store gets
// the same bounded run: Players players shared by Workers concurrent connections, for at most
// RunSeconds seconds and MaxRequests requests. A player registers and reads the tuning when first
// played (as the game does at its first start), then plays levels: each level posts the highest
// unlocked level and reads the two boards the main screen shows (the top of all time, and today's page
// around the player). The first post carries the level played before going online; after it a player
// gains a level at most every ten seconds, as fast as levels can be played, so every post is one the
// server takes. Every player comes from 127.0.0.1, so the limits per address are raised out of the
// way (the limiter still runs and costs what it costs).
//
// Each post fetches its seed and carries a run, as the game's do. The load's runs are stand-ins of a
// real log's size, of a simulation version no verifier plays, so they wait in the queue (the API pays
// for queueing them, no verifier for checking them). Real runs, recorded before the load by the
// autopilot on seeds the server issued, are posted through the load at Probes per second while
// verifier processes (two on PostgreSQL, one on SQLite) run beside the server: post_to_verified_p99_ms
// is the 99th percentile of their time from the post to the verdict, by the store's clock.
// verify_runs_per_s_per_core is measured first, alone: one thread replaying recorded runs of levels
// 1 to 40. After the load, each store is measured once more on a board of a million players: pages
// at any depth and any player's rank (see MeasureDeepBoard).
const int Players = 3000, Workers = 64, RunSeconds = 8, MaxRequests = 400_000, WarmUpRequests = 2000;
const int ProbesPerSecond = 4, VerifyLevels = 40;
const string PostgresVariable = "RAVELO_TEST_POSTGRES";

var limits = new RateLimitSettings { PerAddressPerMinute = int.MaxValue, RegistrationsPerAddressPerMinute = int.MaxValue, PerPlayerPerMinute = 100_000 };

VerifyBench.MeasureVerification(VerifyLevels);

string folder = Directory.CreateTempSubdirectory("ravelo-server-bench-").FullName;
try
{
    await Measure("sqlite", new ServerSettings { SqliteFile = Path.Combine(folder, "server.db"), RateLimits = limits, SeedKey = "bench" }, 1);
    await MeasureDeepBoard("sqlite", new ServerSettings { SqliteFile = Path.Combine(folder, "deep.db"), RateLimits = limits });
}
finally
{
    SqliteConnection.ClearAllPools();
    Directory.Delete(folder, recursive: true);
}

string postgres = Environment.GetEnvironmentVariable(PostgresVariable);
if (string.IsNullOrWhiteSpace(postgres))
{
    Console.WriteLine($"postgresql: skipped ({PostgresVariable} names no PostgreSQL)");
}
else
{
    await InSchemaOfItsOwn(postgres, schema => Measure("postgresql", new ServerSettings
    {
        PostgreSql = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = Workers * 2 }.ConnectionString,
        RateLimits = limits,
        SeedKey = "bench",
    }, 2));
    await InSchemaOfItsOwn(postgres, schema => MeasureDeepBoard("postgresql", new ServerSettings
    {
        PostgreSql = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString,
        RateLimits = limits,
    }));
}

// Runs a measure in a fresh schema of the PostgreSQL, dropped after.
static async Task InSchemaOfItsOwn(string postgres, Func<string, Task> measure)
{
    string schema = "bench_" + Guid.NewGuid().ToString("N");
    await Sql(postgres, "CREATE SCHEMA " + schema);
    try
    {
        await measure(schema);
    }
    finally
    {
        NpgsqlConnection.ClearAllPools();
        await Sql(postgres, "DROP SCHEMA " + schema + " CASCADE");
    }
}

static async Task Sql(string connectionString, string sql)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand(sql, connection);
    await command.ExecuteNonQueryAsync();
}

// One run against a fresh server on the store; prints the figures with the store's name.
static async Task Measure(string store, ServerSettings settings, int verifiers)
{
    var app = await ServerApp.Create(new[] { "--urls", "http://127.0.0.1:0" }, settings, builder => builder.Logging.ClearProviders());
    await app.StartAsync();
    try
    {
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.First());
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Workers }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        var load = new Load(http, Players);
        await load.Run(Workers, TimeSpan.FromSeconds(2), WarmUpRequests);
        var probes = await Probes.Record(http, ProbesPerSecond * RunSeconds);
        var checking = Enumerable.Range(0, verifiers).Select(i => VerifyBench.StartVerifier(settings, "bench-" + i)).ToList();
        var posting = probes.Post(http, ProbesPerSecond);
        var result = await load.Run(Workers, TimeSpan.FromSeconds(RunSeconds), MaxRequests);
        await posting;
        var database = app.Services.GetRequiredService<Ravelo.Server.Data.Database>();
        var verified = await probes.WaitVerified(database, TimeSpan.FromSeconds(120));
        foreach (var verifier in checking) VerifyBench.Stop(verifier);
        Console.WriteLine($"{store}: {result.requests} requests in {result.seconds:F1} s by {Workers} connections, {Players} players, {result.failures} failed");
        Console.WriteLine($"server_requests_per_s: {result.requests / result.seconds:F0} requests/s ({store})");
        Console.WriteLine($"server_p50_ms: {result.Percentile(0.50):F2} ms ({store})");
        Console.WriteLine($"server_p99_ms: {result.Percentile(0.99):F2} ms ({store})");
        Console.WriteLine($"{store}: {verified.Length} of {probes.Count} real runs verified by {verifiers} verifier process(es), posted at {ProbesPerSecond}/s under the load");
        Console.WriteLine($"post_to_verified_p99_ms: {(verified.Length == 0 ? double.NaN : verified[Math.Min(verified.Length - 1, (int)(0.99 * verified.Length))]):F0} ms ({store})");
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

// A board of DeepBoardRows players on a fresh store, stored directly (as many players are not registered
// in seconds), without the boards' counts, which the server then makes at its start as it does for a
// store made before them. Levels fall off as on a real board (most players low, a long tail up to some
// hundreds), reached over a year. Then one connection reads pages at random depths and the ranks of
// random players (their row, the run they have being checked and the top row, as the game asks), each
// DeepBoardReads times.
static async Task MeasureDeepBoard(string store, ServerSettings settings)
{
    const int DeepBoardRows = 1_000_000, DeepBoardReads = 2000;
    await DeepBoard.Fill(settings, DeepBoardRows);
    var started = Stopwatch.StartNew();
    var app = await ServerApp.Create(new[] { "--urls", "http://127.0.0.1:0" }, settings, builder => builder.Logging.ClearProviders());
    await app.StartAsync();
    try
    {
        Console.WriteLine($"{store}: a board of {DeepBoardRows} players; the server counted it at start in {started.Elapsed.TotalSeconds:F1} s");
        await DeepBoard.Settle(settings);
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.First());
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        var random = new Random(3);
        var pages = await DeepBoard.Time(http, DeepBoardReads, () => "/v1/leaderboards/alltime?limit=10&offset=" + random.Next(0, DeepBoardRows - 10));
        var ranks = await DeepBoard.Time(http, DeepBoardReads, () => "/v1/leaderboards/alltime?limit=1&player=" + random.Next(1, DeepBoardRows + 1));
        Console.WriteLine($"server_page_p50_ms: {pages.Percentile(0.50):F2} ms ({store}, any depth of {DeepBoardRows}; {pages.failures} failed)");
        Console.WriteLine($"server_page_p99_ms: {pages.Percentile(0.99):F2} ms ({store}, any depth of {DeepBoardRows})");
        Console.WriteLine($"server_rank_p50_ms: {ranks.Percentile(0.50):F2} ms ({store}, any player of {DeepBoardRows}; {ranks.failures} failed)");
        Console.WriteLine($"server_rank_p99_ms: {ranks.Percentile(0.99):F2} ms ({store}, any player of {DeepBoardRows})");
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

sealed record Result(long requests, long failures, double seconds, double[] milliseconds)
{
    public double Percentile(double share) =>
        milliseconds.Length == 0 ? double.NaN : milliseconds[Math.Min(milliseconds.Length - 1, (int)(share * milliseconds.Length))];
}

/// <summary>A player of the load: registered on first play, then levels.</summary>
sealed class Player
{
    public string name, id, token;
    public int level;
    public long lastRaise;
}

sealed record Registered(string id, string name, string token);

sealed class Load(HttpClient http, int playerCount)
{
    /// <summary>No verifier plays this version: the load's runs wait in the queue.</summary>
    const int LoadSimulation = 1000;

    /// <summary>As large as a real run log of a level.</summary>
    static readonly string StandInRun = Convert.ToBase64String(new byte[600]);

    static readonly TimeSpan LevelTime = TimeSpan.FromSeconds(10);
    readonly Player[] players = Enumerable.Range(0, playerCount).Select(i => new Player { name = "Player " + i }).ToArray();
    int nextPlayer = -1;

    public async Task<Result> Run(int workers, TimeSpan duration, int maxRequests)
    {
        var times = new List<double>[workers];
        long requests = 0, failures = 0;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            var mine = times[w] = new List<double>();
            while (watch.Elapsed < duration && Interlocked.Read(ref requests) < maxRequests)
            {
                // Each worker plays one player at a time, so no player has two requests on their way at once.
                var player = players[(int)((uint)Interlocked.Increment(ref nextPlayer) % (uint)players.Length)];
                foreach (var request in Session(player))
                {
                    long start = Stopwatch.GetTimestamp();
                    bool ok = await request();
                    mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    Interlocked.Increment(ref requests);
                    if (!ok) Interlocked.Increment(ref failures);
                }
            }
        })));
        double seconds = watch.Elapsed.TotalSeconds;
        var all = times.SelectMany(t => t).Order().ToArray();
        return new Result(all.Length, failures, seconds, all);
    }

    /// <summary>The requests of one turn of a player, each true when the server took it.</summary>
    IEnumerable<Func<Task<bool>>> Session(Player player)
    {
        if (player.token == null)
        {
            yield return () => Register(player);
            yield return () => Expect(http.GetAsync("/v1/remote-settings"), HttpStatusCode.OK);
            if (player.token == null) yield break;
        }
        long now = Stopwatch.GetTimestamp();
        if (player.level == 0)
        {
            player.level = Random.Shared.Next(1, 60);
            player.lastRaise = now;
        }
        else if (Stopwatch.GetElapsedTime(player.lastRaise, now) >= LevelTime)
        {
            player.level++;
            player.lastRaise = now;
        }
        string seed = null;
        yield return async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/seeds?level=" + player.level);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.token);
            using var response = await http.SendAsync(request);
            if (response.StatusCode != HttpStatusCode.OK) return false;
            seed = (await response.Content.ReadFromJsonAsync<SeedsAnswer>(JsonSerializerOptions.Web)).seeds[0].token;
            return true;
        };
        yield return () => Send(player, HttpMethod.Post, "/v1/scores",
            new ScoreRequest(player.id, player.level, Guid.NewGuid().ToString("N"), seed, LoadSimulation, StandInRun), HttpStatusCode.Accepted);
        yield return () => Send(player, HttpMethod.Get, "/v1/leaderboards/alltime?limit=10&player=" + player.id, null, HttpStatusCode.OK);
        yield return () => Send(player, HttpMethod.Get, "/v1/leaderboards/daily?limit=10&start=player&player=" + player.id, null, HttpStatusCode.OK);
    }

    async Task<bool> Register(Player player)
    {
        using var response = await http.PostAsJsonAsync("/v1/players", new { name = player.name });
        if (response.StatusCode != HttpStatusCode.Created) return false;
        var registered = await response.Content.ReadFromJsonAsync<Registered>(JsonSerializerOptions.Web);
        player.id = registered.id;
        player.token = registered.token;
        return true;
    }

    async Task<bool> Send(Player player, HttpMethod method, string path, object body, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = JsonContent.Create(body);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.token);
        return await Expect(http.SendAsync(request), expected);
    }

    static async Task<bool> Expect(Task<HttpResponseMessage> sending, HttpStatusCode expected)
    {
        using var response = await sending;
        await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode == expected;
    }
}

static class DeepBoard
{
    const string Board = "alltime:all";

    public static async Task Fill(ServerSettings settings, int rows)
    {
        await using (var database = await Database.Open(settings))
        await using (var connection = await database.Connect())
        {
            var random = new Random(1);
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), year = 365L * 24 * 3600 * 1000;
            var players = Enumerable.Range(1, rows).Select(id =>
                (id, level: 1 + (int)Math.Min(2000, -Math.Log(1 - random.NextDouble()) * 30), at: now - (long)(random.NextDouble() * year))).ToList();
            if (connection is NpgsqlConnection postgres) await FillPostgreSql(postgres, players);
            else await FillSqlite(connection, players);
            // The counts are left for the server to make at start, as for a store made before them.
            await Database.Execute(connection, null, "DROP TABLE board_levels; DROP TABLE board_blocks; DROP TABLE IF EXISTS schema_applied");
        }
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// On PostgreSQL, what autovacuum does to a store soon after so many rows came in: statistics for the planner, and the
    /// map of pages every transaction sees, which lets the ranks and pages read counts from the indexes alone.
    /// </summary>
    public static async Task Settle(ServerSettings settings)
    {
        if (!settings.UsesPostgreSql) return;
        await using var connection = new NpgsqlConnection(settings.PostgreSql);
        await connection.OpenAsync();
        await Database.Execute(connection, null, "VACUUM ANALYZE");
    }

    static async Task FillSqlite(System.Data.Common.DbConnection connection, List<(int id, int level, long at)> players)
    {
        await using var transaction = await connection.BeginTransactionAsync();
        await using var player = Database.Command(connection, transaction,
            "INSERT INTO players (id, name, name_key, token_hash, created_at) VALUES (@id, @name, @name, @hash, 0)", ("id", 0), ("name", ""), ("hash", new byte[32]));
        await using var score = Database.Command(connection, transaction,
            "INSERT INTO scores (board, player_id, level, reached_at) VALUES (@board, @id, @level, @at)", ("board", Board), ("id", 0), ("level", 0), ("at", 0L));
        foreach (var (id, level, at) in players)
        {
            player.Parameters["id"].Value = score.Parameters["id"].Value = id;
            player.Parameters["name"].Value = "player " + id;
            score.Parameters["level"].Value = level;
            score.Parameters["at"].Value = at;
            await player.ExecuteNonQueryAsync();
            await score.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
    }

    static async Task FillPostgreSql(NpgsqlConnection connection, List<(int id, int level, long at)> players)
    {
        await using (var copy = await connection.BeginBinaryImportAsync("COPY players (id, name, name_key, token_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (id, _, _) in players)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync((long)id);
                await copy.WriteAsync("player " + id);
                await copy.WriteAsync("player " + id);
                await copy.WriteAsync(new byte[32]);
                await copy.WriteAsync(0L);
            }
            await copy.CompleteAsync();
        }
        await using (var copy = await connection.BeginBinaryImportAsync("COPY scores (board, player_id, level, reached_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (id, level, at) in players)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(Board);
                await copy.WriteAsync((long)id);
                await copy.WriteAsync(level);
                await copy.WriteAsync(at);
            }
            await copy.CompleteAsync();
        }
    }

    /// <summary>Reads <paramref name="count"/> addresses one after another, after a tenth as many to warm up; their times.</summary>
    public static async Task<(Func<double, double> Percentile, int failures)> Time(HttpClient http, int count, Func<string> address)
    {
        var times = new List<double>(count);
        int failures = 0;
        for (int i = -count / 10; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            using var response = await http.GetAsync(address());
            await response.Content.ReadAsByteArrayAsync();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i < 0) continue;
            times.Add(ms);
            if (response.StatusCode != HttpStatusCode.OK) failures++;
        }
        var sorted = times.Order().ToArray();
        return (share => sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))], failures);
    }
}
