using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Ravelo.Server.Data;

/// <summary>
/// The store: one SQLite file, or a PostgreSQL database shared by every copy of the server. The SQL of
/// the endpoints is written once for both (named parameters, <c>ON CONFLICT</c>, <c>RETURNING</c>);
/// only the schema and row locking differ. Nothing is kept between requests but what is stored here.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    /// <summary>
    /// The tables of both stores, written once: <c>{id}</c> stands for a row id the store hands out, <c>{big}</c> for a
    /// 64-bit whole number and <c>{bytes}</c> for raw bytes.
    /// </summary>
    const string Schema = """
        CREATE TABLE IF NOT EXISTS players (
            id {id},
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            token_hash {bytes} NOT NULL,
            created_at {big} NOT NULL,
            best_level INTEGER NOT NULL DEFAULT 0,
            best_at {big} NOT NULL DEFAULT 0,
            last_post_id TEXT NOT NULL DEFAULT '',
            posts INTEGER NOT NULL DEFAULT 0,
            rate_full_at {big} NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS used_seeds (
            seed_id TEXT PRIMARY KEY,
            player_id {big} NOT NULL,
            used_at {big} NOT NULL);
        CREATE INDEX IF NOT EXISTS used_seeds_by_time ON used_seeds (used_at);
        CREATE TABLE IF NOT EXISTS runs (
            id {id},
            player_id {big} NOT NULL,
            level INTEGER NOT NULL,
            challenge TEXT,
            seed INTEGER NOT NULL,
            tuning TEXT NOT NULL,
            simulation INTEGER NOT NULL,
            log {bytes} NOT NULL,
            posted_at {big} NOT NULL,
            state TEXT NOT NULL DEFAULT 'pending',
            worker TEXT,
            lease_until {big} NOT NULL DEFAULT 0,
            checks INTEGER NOT NULL DEFAULT 0,
            reason TEXT,
            done_at {big},
            finished INTEGER,
            distance REAL,
            gems INTEGER);
        CREATE INDEX IF NOT EXISTS runs_waiting ON runs (simulation, state, id);
        CREATE INDEX IF NOT EXISTS runs_of_player ON runs (player_id, id);
        CREATE TABLE IF NOT EXISTS verifiers (
            worker TEXT PRIMARY KEY,
            simulation INTEGER NOT NULL,
            seen_at {big} NOT NULL);
        CREATE TABLE IF NOT EXISTS challenges (
            day TEXT PRIMARY KEY,
            level INTEGER NOT NULL,
            seed INTEGER NOT NULL,
            tuning TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS challenge_scores (
            day TEXT NOT NULL,
            player_id {big} NOT NULL,
            run_id {big} NOT NULL,
            finished INTEGER NOT NULL,
            distance REAL NOT NULL,
            gems INTEGER NOT NULL,
            reached_at {big} NOT NULL,
            PRIMARY KEY (day, player_id));
        CREATE INDEX IF NOT EXISTS challenge_ranked ON challenge_scores (day, finished DESC, distance DESC, gems DESC, reached_at, player_id);
        CREATE TABLE IF NOT EXISTS streaks (
            player_id {big} PRIMARY KEY,
            last_day TEXT NOT NULL,
            days INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS scores (
            board TEXT NOT NULL,
            player_id {big} NOT NULL,
            level INTEGER NOT NULL,
            reached_at {big} NOT NULL,
            PRIMARY KEY (board, player_id));
        CREATE INDEX IF NOT EXISTS scores_ranked ON scores (board, level DESC, reached_at, player_id);
        CREATE TABLE IF NOT EXISTS board_levels (
            board TEXT NOT NULL,
            level INTEGER NOT NULL,
            players {big} NOT NULL,
            PRIMARY KEY (board, level));
        CREATE TABLE IF NOT EXISTS board_blocks (
            board TEXT NOT NULL,
            level INTEGER NOT NULL,
            block {big} NOT NULL,
            players {big} NOT NULL,
            PRIMARY KEY (board, level, block));
        CREATE TABLE IF NOT EXISTS tuning_versions (
            version TEXT PRIMARY KEY,
            body TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS remote_settings (
            id INTEGER PRIMARY KEY,
            body TEXT NOT NULL,
            etag TEXT NOT NULL,
            updated_at {big} NOT NULL);
        CREATE TABLE IF NOT EXISTS event_batches (
            player_id {big} NOT NULL,
            batch_id TEXT NOT NULL,
            day TEXT NOT NULL DEFAULT '',
            PRIMARY KEY (player_id, batch_id));
        CREATE TABLE IF NOT EXISTS events (
            id {id},
            player_id {big} NOT NULL,
            name TEXT NOT NULL,
            day TEXT NOT NULL,
            at {big} NOT NULL,
            body TEXT NOT NULL,
            app_version TEXT NOT NULL DEFAULT '');
        DROP INDEX IF EXISTS events_by_day;
        CREATE INDEX IF NOT EXISTS events_by_time ON events (at);
        CREATE TABLE IF NOT EXISTS event_counts (
            day TEXT NOT NULL,
            name TEXT NOT NULL,
            app_version TEXT NOT NULL,
            count {big} NOT NULL,
            PRIMARY KEY (day, name, app_version));
        CREATE TABLE IF NOT EXISTS event_quota (
            player_id {big} NOT NULL,
            day TEXT NOT NULL,
            events INTEGER NOT NULL,
            bytes {big} NOT NULL,
            refused INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (player_id, day));
        CREATE TABLE IF NOT EXISTS health (
            id INTEGER PRIMARY KEY,
            at {big} NOT NULL,
            room {bytes} NOT NULL);
        """;

    static readonly string SqliteSchema = Typed("INTEGER PRIMARY KEY", "INTEGER", "BLOB");

    // Columns and indexes that came after a table's first form: PostgreSQL adds them here, SQLite (no ADD COLUMN IF NOT
    // EXISTS) in CreateSchema. A rank sums a level's blocks of time before the player's, some hundreds of rows of
    // board_blocks scattered over the table as they were first reached: board_blocks_summed holds their counts in the
    // index, so the sum reads a few index pages instead of a table page for each block (SQLite reads its rows in process,
    // where that costs little).
    static readonly string PostgreSqlSchema = Typed("BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", "BIGINT", "BYTEA") + "\n" + """
        ALTER TABLE players ADD COLUMN IF NOT EXISTS rate_full_at BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE event_batches ADD COLUMN IF NOT EXISTS day TEXT NOT NULL DEFAULT '';
        CREATE INDEX IF NOT EXISTS event_batches_by_day ON event_batches (day);
        ALTER TABLE events ADD COLUMN IF NOT EXISTS app_version TEXT NOT NULL DEFAULT '';
        CREATE INDEX IF NOT EXISTS board_blocks_summed ON board_blocks (board, level, block) INCLUDE (players);
        """;

    static readonly string PostgreSqlSchemaDigest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(PostgreSqlSchema)));

    static string Typed(string id, string big, string bytes) => Schema.Replace("{id}", id).Replace("{big}", big).Replace("{bytes}", bytes);

    /// <summary>
    /// How long a SQLite statement waits for a lock held outside this process (another copy of the
    /// server on the file, a backup, the sqlite3 shell); the writers of this process already take turns
    /// (<see cref="WriteTurn"/>). Longer than the game's 1 s, so a checkpoint or a short outside write under
    /// load is ridden out, and well under the game's 10 s request timeout: a request that waited longer
    /// would be given up and sent again by the game while it still held its connection and the write turn,
    /// so it fails instead (the game tries again later).
    /// </summary>
    public const int SqliteBusyTimeoutSeconds = 5;

    /// <summary>Any number; copies starting at once on one PostgreSQL take this lock to create the schema in turn.</summary>
    const long SchemaLock = 0x52_61_76_65_6C_6F;

    readonly DbDataSource source;
    public readonly bool isPostgreSql;
    readonly SemaphoreSlim writeTurns = new(1, 1);

    Database(DbDataSource source, bool isPostgreSql)
    {
        this.source = source;
        this.isPostgreSql = isPostgreSql;
    }

    /// <summary>" FOR UPDATE" on PostgreSQL, where a row read in a transaction is locked by it; SQLite's write transactions already hold the file.</summary>
    public string ForUpdate => isPostgreSql ? " FOR UPDATE" : "";

    /// <summary>
    /// " FOR UPDATE SKIP LOCKED" on PostgreSQL, so that verifiers taking runs at once each get another
    /// row instead of waiting for each other; SQLite has one writer at a time and needs nothing.
    /// </summary>
    public string SkipLocked => isPostgreSql ? " FOR UPDATE SKIP LOCKED" : "";

    public string Description => isPostgreSql ? "PostgreSQL" : "SQLite";

    public static async Task<Database> Open(ServerSettings settings)
    {
        Database database;
        if (settings.UsesPostgreSql)
        {
            // The server sends the same few statements all the time: prepared once per connection, PostgreSQL
            // plans each of them once, which halves the cost of the short reads (unless the setting says otherwise).
            var builder = new NpgsqlConnectionStringBuilder(settings.PostgreSql);
            if (!settings.PostgreSql.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase) &&
                !settings.PostgreSql.Contains("AutoPrepare", StringComparison.OrdinalIgnoreCase))
                builder.MaxAutoPrepare = 64;
            // Nothing here changes a session (no SET, no temporary table, advisory locks only for a transaction), so the
            // statements that reset a connection given back to the pool would only cost the store time at each request.
            if (!settings.PostgreSql.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase) &&
                !settings.PostgreSql.Contains("NoResetOnClose", StringComparison.OrdinalIgnoreCase))
                builder.NoResetOnClose = true;
            database = new Database(NpgsqlDataSource.Create(builder.ConnectionString), true);
        }
        else
        {
            string file = Path.GetFullPath(settings.SqliteFile);
            Directory.CreateDirectory(Path.GetDirectoryName(file));
            var builder = new SqliteConnectionStringBuilder { DataSource = file, DefaultTimeout = SqliteBusyTimeoutSeconds, Pooling = true };
            database = new Database(SqliteFactory.Instance.CreateDataSource(builder.ConnectionString), false);
        }
        await database.CreateSchema();
        return database;
    }

    async Task CreateSchema()
    {
        await using var connection = await Connect();
        DbTransaction transaction = null;
        if (isPostgreSql)
        {
            transaction = await connection.BeginTransactionAsync();
            await Execute(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", ("key", SchemaLock));
            // CREATE INDEX and ALTER TABLE lock their table even when there is nothing to do, until the transaction ends: a
            // copy or a verifier starting beside busy ones would hold up their writes and could deadlock with them. So the
            // schema's statements run only when the store holds another version of them than this program's.
            await Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_applied (id INTEGER PRIMARY KEY, digest TEXT NOT NULL)");
            if (await Scalar(connection, transaction, "SELECT digest FROM schema_applied WHERE id = 1") as string == PostgreSqlSchemaDigest)
            {
                await transaction.CommitAsync();
                await transaction.DisposeAsync();
                return;
            }
        }
        else
        {
            await Execute(connection, null, "PRAGMA journal_mode=WAL");
        }
        string tableExists = isPostgreSql
            ? "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = @name"
            : "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @name";
        bool hadCounts = Convert.ToInt64(await Scalar(connection, transaction, tableExists, ("name", "event_counts"))) > 0;
        bool hadBoardCounts = Convert.ToInt64(await Scalar(connection, transaction, tableExists, ("name", "board_levels"))) > 0;
        await Execute(connection, transaction, isPostgreSql ? PostgreSqlSchema : SqliteSchema);
        if (!isPostgreSql)
        {
            // A store made before events carried the game's version gets the column, '' for the events it holds.
            await AddSqliteColumn(connection, "events", "app_version", "TEXT NOT NULL DEFAULT ''");
            // A store made before the level-rate bucket: every player's bucket starts full.
            await AddSqliteColumn(connection, "players", "rate_full_at", "INTEGER NOT NULL DEFAULT 0");
            // A store made before batch ids were dropped with their events: its batch ids go at the next round.
            await AddSqliteColumn(connection, "event_batches", "day", "TEXT NOT NULL DEFAULT ''");
            await Execute(connection, null, "CREATE INDEX IF NOT EXISTS event_batches_by_day ON event_batches (day)");
        }
        // A store made before the daily counts were kept apart counts the events it holds, once.
        if (!hadCounts)
            await Execute(connection, transaction,
                "INSERT INTO event_counts (day, name, app_version, count) SELECT day, name, app_version, COUNT(*) FROM events GROUP BY day, name, app_version");
        // A store made before the boards' counts counts the scores it holds, once (see BoardStore).
        if (!hadBoardCounts)
            await Execute(connection, transaction,
                "INSERT INTO board_levels (board, level, players) SELECT board, level, COUNT(*) FROM scores GROUP BY board, level; " +
                "INSERT INTO board_blocks (board, level, block, players) SELECT board, level, " + BoardStore.BlockOfScore + ", COUNT(*) FROM scores " +
                "GROUP BY board, level, " + BoardStore.BlockOfScore);
        if (transaction != null)
        {
            await Execute(connection, transaction,
                "INSERT INTO schema_applied (id, digest) VALUES (1, @digest) ON CONFLICT (id) DO UPDATE SET digest = excluded.digest",
                ("digest", PostgreSqlSchemaDigest));
            await transaction.CommitAsync();
            await transaction.DisposeAsync();
        }
    }

    static async Task AddSqliteColumn(DbConnection connection, string table, string column, string definition)
    {
        if (Convert.ToInt64(await Scalar(connection, null, "SELECT COUNT(*) FROM pragma_table_info(@table) WHERE name = @column",
                ("table", table), ("column", column))) == 0)
            await Execute(connection, null, "ALTER TABLE " + table + " ADD COLUMN " + column + " " + definition);
    }

    public async Task<DbConnection> Connect()
    {
        var connection = await source.OpenConnectionAsync();
        // WAL keeps every commit safe against a crash of the process; NORMAL skips the wait for the disk on each one.
        // SQLite's own busy handler retries a lock held by another process (the verifier beside the server) within
        // milliseconds; without it the driver retries only every 150 ms, and under load a writer in the other
        // process finds the lock free only after many of those.
        if (!isPostgreSql)
            await Execute(connection, null, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=" + SqliteBusyTimeoutSeconds * 1000);
        return connection;
    }

    /// <summary>
    /// SQLite lets one connection write at a time and has the others poll for the lock, sleeping in
    /// between, which gives long waits under load; the writers of this process take turns here instead,
    /// in order, and the turn ends when it is disposed. PostgreSQL locks rows itself: there the turn is null.
    /// </summary>
    public async Task<IDisposable> WriteTurn()
    {
        if (isPostgreSql) return null;
        await writeTurns.WaitAsync();
        return new Turn(writeTurns);
    }

    sealed class Turn(SemaphoreSlim turns) : IDisposable
    {
        int ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref ended, 1) == 0) turns.Release();
        }
    }

    /// <summary>A command with its values bound as parameters: no value is ever written into SQL text.</summary>
    public static DbCommand Command(DbConnection connection, DbTransaction transaction, string sql, params (string name, object value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static async Task<int> Execute(DbConnection connection, DbTransaction transaction, string sql, params (string name, object value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    public static async Task<object> Scalar(DbConnection connection, DbTransaction transaction, string sql, params (string name, object value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteScalarAsync();
    }

    /// <summary>True for the refusal of a row that would break a unique key.</summary>
    public static bool IsUniqueViolation(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation } ||
        e is SqliteException { SqliteErrorCode: 19 };

    /// <summary>
    /// Writes as much as the largest request may add, and frees it again, as readiness asks of the store:
    /// a store that can still rewrite a small row in place but has no room to grow is not ready. The bytes
    /// are random, so that no compression makes them smaller. Throws what the store throws.
    /// </summary>
    public async Task WriteProbe(long now)
    {
        using var turn = await WriteTurn();
        await using var connection = await Connect();
        await Execute(connection, null, "INSERT INTO health (id, at, room) VALUES (1, @now, @room) ON CONFLICT (id) DO UPDATE SET at = excluded.at, room = excluded.room",
            ("now", now), ("room", System.Security.Cryptography.RandomNumberGenerator.GetBytes((int)ServerApp.MaxRequestBytes)));
        await Execute(connection, null, "UPDATE health SET room = @none WHERE id = 1", ("none", Array.Empty<byte>()));
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();
}
