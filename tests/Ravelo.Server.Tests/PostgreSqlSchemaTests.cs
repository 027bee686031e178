using Npgsql;
using Ravelo.Server.Data;

namespace Ravelo.Server.Tests;

/// <summary>Copies of the server and verifiers starting on a PostgreSQL that others are busy writing to.</summary>
public sealed class PostgreSqlSchemaTests : IAsyncLifetime
{
    readonly PostgreSqlTestStore store = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await store.DisposeAsync();

    [SkippableFact]
    public async Task AStartOnAStoreWithTheSchemaInPlaceWaitsOnNoTableThatOthersWrite()
    {
        var settings = await store.Settings();
        await (await Database.Open(settings)).DisposeAsync();
        // A write in progress on every table, as under load: a start that locked any of them for its schema would wait here.
        await using var writer = new NpgsqlConnection(settings.PostgreSql);
        await writer.OpenAsync();
        await using var transaction = await writer.BeginTransactionAsync();
        await using (var lockAll = new NpgsqlCommand("""
            DO $$ DECLARE t text; BEGIN
                FOR t IN SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema() AND table_type = 'BASE TABLE' LOOP
                    EXECUTE format('LOCK TABLE %I IN ROW EXCLUSIVE MODE', t);
                END LOOP; END $$;
            """, writer, transaction))
            await lockAll.ExecuteNonQueryAsync();

        await using var second = await Database.Open(settings).WaitAsync(TimeSpan.FromSeconds(20));
        await transaction.RollbackAsync();
    }
}
