using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Ravelo.Server.Api;
using Ravelo.Server.Data;

namespace Ravelo.Server.Tests;

/// <summary>A clock that moves only when the test moves it.</summary>
public sealed class SteppedClock : TimeProvider
{
    /// <summary>A Wednesday, in ISO week 52.</summary>
    public DateTimeOffset now = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Only the wall clock is stepped: timers and timestamps taken from this TimeProvider still
    /// follow the system's time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>Keeps every log entry of the server, so a test can read them and fail on an error it did not expect.</summary>
public sealed class ListLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Server threads add entries while a test may be reading, so hold a lock on this list around
    /// any access.
    /// </summary>
    public readonly List<(LogLevel level, string text)> entries = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose() { }

    sealed class Logger(ListLoggerProvider owner) : ILogger
    {
        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Log does not check the level again, so entries below Information are dropped only when
        /// the caller asks here first.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter)
        {
            // The exception's full text is appended, so Warnings can also search for an
            // exception's type or message.
            lock (owner.entries) owner.entries.Add((logLevel, formatter(state, exception) + (exception == null ? "" : " " + exception)));
        }
    }
}

/// <summary>Where a test server stores: a fresh SQLite file, or a fresh schema of the PostgreSQL the environment names.</summary>
public abstract class TestStore : IAsyncDisposable
{
    public abstract Task<ServerSettings> Settings();

    /// <summary>Before <see cref="Settings"/>: puts the store where <see cref="Fill"/> can fill its disk.</summary>
    public virtual Task PrepareSmallDisk() => Task.CompletedTask;

    /// <summary>Leaves the store's disk no room, so that its writes fail as on a full disk.</summary>
    public abstract Task Fill(ServerSettings settings);

    /// <summary>Gives the disk room again.</summary>
    public abstract Task MakeRoom(ServerSettings settings);

    public abstract ValueTask DisposeAsync();
}

public sealed class SqliteTestStore : TestStore
{
    /// <summary>
    /// Only a name: nothing in this class creates the folder, which is why DisposeAsync checks that
    /// it exists.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "ravelo-server-test-" + Guid.NewGuid().ToString("N"));

    public override Task<ServerSettings> Settings() =>
        Task.FromResult(new ServerSettings { SqliteFile = Path.Combine(folder, "server.db") });

    bool mounted;

    string Filler => Path.Combine(folder, "filler");

    /// <summary>A tmpfs of 8 MB on the store's folder: a real disk that fills (mounting needs root).</summary>
    public override async Task PrepareSmallDisk()
    {
        Directory.CreateDirectory(folder);
        using var mount = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=8m", "tmpfs", folder])
            { RedirectStandardError = true });
        string error = await mount.StandardError.ReadToEndAsync();
        await mount.WaitForExitAsync();
        Skip.If(mount.ExitCode != 0, "a small disk needs a tmpfs, which could not be mounted here: " + error.Trim());
        mounted = true;
    }

    public override async Task Fill(ServerSettings settings)
    {
        Assert.True(mounted);
        var block = new byte[64 * 1024];
        await using var filler = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // the disk is full
        }
        for (int size = block.Length / 2; size > 0; size /= 2)
        {
            try
            {
                filler.Write(block, 0, size);
            }
            catch (IOException)
            {
            }
        }
    }

    public override Task MakeRoom(ServerSettings settings)
    {
        File.Delete(Filler);
        return Task.CompletedTask;
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        if (mounted) System.Diagnostics.Process.Start("umount", ["-l", folder]).WaitForExit();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// A schema of its own in the PostgreSQL named by RAVELO_TEST_POSTGRES (CI starts one). Without the
/// variable the test is skipped, except under CI, where it fails.
/// </summary>
public sealed class PostgreSqlTestStore : TestStore
{
    public const string Variable = "RAVELO_TEST_POSTGRES";
    /// <summary>
    /// The prefix makes the name start with a letter and the rest is lower-case hex, so it can
    /// stand unquoted in the SQL below.
    /// </summary>
    readonly string schema = "t_" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// Stays null when ConnectionString skips or fails the test, and DisposeAsync then has no
    /// schema to drop.
    /// </summary>
    string connectionString;

    public static string ConnectionString()
    {
        string value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value))
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException(Variable + " is not set under CI");
            // Skip.If throws, so an empty value never reaches the return; the test has to be a
            // SkippableFact or SkippableTheory for this to count as a skip.
            Skip.If(true, Variable + " names no PostgreSQL: the PostgreSQL tests are skipped");
        }
        return value;
    }

    /// <summary>
    /// Call this once per store: a second call would create the same schema again, which PostgreSQL
    /// refuses.
    /// </summary>
    public override async Task<ServerSettings> Settings()
    {
        connectionString = ConnectionString();
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand("CREATE SCHEMA " + schema, connection);
            await create.ExecuteNonQueryAsync();
        }
        // The search path makes unqualified table names resolve to the new schema on connections
        // opened with this string.
        return new ServerSettings { PostgreSql = new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ConnectionString };
    }

    /// <summary>PostgreSQL's disk cannot be filled for one schema: every write to its tables fails as on a full disk instead (SQLSTATE 53100).</summary>
    public override async Task Fill(ServerSettings settings)
    {
        await using var connection = new NpgsqlConnection(settings.PostgreSql);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("""
            CREATE FUNCTION full_disk() RETURNS trigger LANGUAGE plpgsql AS $$
                BEGIN RAISE EXCEPTION 'could not extend file: No space left on device' USING ERRCODE = '53100'; END $$;
            DO $$ DECLARE t text; BEGIN
                FOR t IN SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema() AND table_type = 'BASE TABLE' LOOP
                    EXECUTE format('CREATE TRIGGER full_disk BEFORE INSERT OR UPDATE OR DELETE ON %I FOR EACH ROW EXECUTE FUNCTION full_disk()', t);
                END LOOP; END $$;
            """, connection);
        await command.ExecuteNonQueryAsync();
    }

    public override async Task MakeRoom(ServerSettings settings)
    {
        await using var connection = new NpgsqlConnection(settings.PostgreSql);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("DROP FUNCTION full_disk() CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }

    public override async ValueTask DisposeAsync()
    {
        if (connectionString == null) return;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand("DROP SCHEMA " + schema + " CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>The real server on a loopback port chosen by the system, with a stepped clock and a kept log.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public readonly SteppedClock clock = new();
    public readonly ListLoggerProvider log = new();
    public readonly HttpClient http;
    public readonly ServerSettings settings;
    readonly WebApplication app;

    TestServer(WebApplication app, ServerSettings settings, SteppedClock clock, ListLoggerProvider log)
    {
        this.app = app;
        this.settings = settings;
        this.clock = clock;
        this.log = log;
        // The server was asked for port 0, so the real port is known only after StartAsync; Start
        // therefore calls this constructor last.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.First();
        http = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(30) };
    }

    public static async Task<TestServer> Start(ServerSettings settings)
    {
        var clock = new SteppedClock();
        var log = new ListLoggerProvider();
        var app = await Create(settings, "http://127.0.0.1:0", clock, log);
        await app.StartAsync();
        return new TestServer(app, settings, clock, log);
    }

    /// <summary>The server, not started yet, on <paramref name="urls"/>, with the clock and the log of a test.</summary>
    public static Task<WebApplication> Create(ServerSettings settings, string urls, SteppedClock clock, ListLoggerProvider log) =>
        ServerApp.Create(new[] { "--urls", urls }, settings, builder =>
        {
            builder.Services.AddSingleton<TimeProvider>(clock);
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(log);
        });

    public Database database => app.Services.GetRequiredService<Database>();

    public T Service<T>() => app.Services.GetRequiredService<T>();

    public async Task<RegisterAnswer> Register(string name)
    {
        using var response = await http.PostAsJsonAsync("/v1/players", new RegisterRequest(name));
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<RegisterAnswer>();
    }

    /// <summary>
    /// A null body sends no content and a null token no Authorization header, so a test can leave
    /// out either. The status is not checked, and the caller disposes the response.
    /// </summary>
    public Task<HttpResponseMessage> Send(HttpMethod method, string path, object body, string token)
    {
        var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = JsonContent.Create(body);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return http.SendAsync(request);
    }

    /// <summary>A seed of the server for <paramref name="level"/>, issued to <paramref name="player"/>.</summary>
    public async Task<SeedAnswer> Seed(RegisterAnswer player, int level)
    {
        using var response = await Send(HttpMethod.Get, "/v1/seeds?level=" + level, null, player.token);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return (await Json<SeedsAnswer>(response)).seeds.Single();
    }

    /// <summary>
    /// Posts <paramref name="level"/> with a fresh seed (none when the server gives none, as in an
    /// outage) and a stand-in run; once the post is taken, closes every waiting run as verified (unless
    /// told not to), as a verifier whose checks all pass would: the server's side of the queue and the
    /// boards, apart from playing runs again (the verifier's own tests).
    /// </summary>
    public async Task<HttpResponseMessage> PostScore(RegisterAnswer player, int level, string postId = null, bool verify = true)
    {
        string seed;
        using (var seeds = await Send(HttpMethod.Get, "/v1/seeds?level=" + level, null, player.token))
            seed = seeds.StatusCode == System.Net.HttpStatusCode.OK ? (await Json<SeedsAnswer>(seeds)).seeds.Single().token : null;
        var response = await Send(HttpMethod.Post, "/v1/scores",
            new ScoreRequest(player.id, level, postId ?? Guid.NewGuid().ToString("N"), seed, StandInSimulation, Convert.ToBase64String(new byte[] { 1 })), player.token);
        if (verify && response.StatusCode == System.Net.HttpStatusCode.Accepted) await VerifyAll();
        return response;
    }

    public const int StandInSimulation = 1;

    /// <summary>Closes every waiting run of <see cref="StandInSimulation"/> as verified; the number closed.</summary>
    public async Task<int> VerifyAll()
    {
        int closed = 0;
        while (await Runs.Take(database, "stand-in", StandInSimulation, clock.GetUtcNow().ToUnixTimeMilliseconds()) is QueuedRun run)
        {
            Assert.True(await Runs.Close(database, run, "stand-in", new RunVerdict(null, true, 0, 0), clock.GetUtcNow().ToUnixTimeMilliseconds()));
            closed++;
        }
        return closed;
    }

    /// <summary>
    /// The query is appended as it stands, so it holds the rest of the path and any query string,
    /// already escaped.
    /// </summary>
    public async Task<LeaderboardAnswer> Board(string query)
    {
        using var response = await http.GetAsync("/v1/leaderboards/" + query);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<LeaderboardAnswer>();
    }

    public static async Task<T> Json<T>(HttpResponseMessage response) =>
        JsonSerializer.Deserialize<T>(await response.Content.ReadAsStringAsync(), JsonSerializerOptions.Web);

    /// <summary>Entries at warning level or above whose text holds <paramref name="part"/>.</summary>
    public List<string> Warnings(string part)
    {
        // ToList runs the filter while the lock is held; a lazy result would be read after its
        // release, when the server may be adding entries.
        lock (log.entries) return log.entries.Where(e => e.level >= LogLevel.Warning && e.text.Contains(part)).Select(e => e.text).ToList();
    }

    /// <summary>
    /// The server stops before the log is judged, so errors logged during shutdown count too. Any
    /// entry at Error or Critical fails the test here, even one the test provoked, while warnings
    /// pass.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        lock (log.entries)
        {
            var errors = log.entries.Where(e => e.level >= LogLevel.Error).Select(e => e.text).ToList();
            Assert.True(errors.Count == 0, "the server logged errors: " + string.Join("\n", errors));
        }
    }
}
