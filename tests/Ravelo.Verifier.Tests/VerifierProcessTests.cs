/*
 * Posts three finished levels for each of six players, then has two verifier processes work
 * through them and checks the stored rows and the leaderboard. StartVerifier launches the built
 * verifier through the dotnet host, and the test gives both children the server's own connection
 * string, so they meet only in the database. The results are read after both have exited.
 */
using System.Diagnostics;
using Ravelo.Server.Api;
using Ravelo.Server.Data;
using Ravelo.Server.Tests;

namespace Ravelo.Verifier.Tests;

/// <summary>The runs on PostgreSQL, and the verifier as its own program: two processes on one PostgreSQL share the queue.</summary>
public sealed class PostgreSqlVerifiedRunTests() : VerifiedRunTests(new PostgreSqlTestStore())
{
    static Process StartVerifier(string name, string postgreSql)
    {
        // Both streams are redirected, so the caller has to drain them.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ravelo.Verifier.dll"));
        start.ArgumentList.Add("--once");
        start.ArgumentList.Add("--name");
        start.ArgumentList.Add(name);
        // In .NET configuration a double underscore in a variable name stands for the colon
        // between section and key.
        start.Environment["Ravelo__PostgreSql"] = postgreSql;
        return Process.Start(start);
    }

    [SkippableFact]
    public async Task TwoVerifierProcessesOnOnePostgreSqlCheckEachRunExactlyOnce()
    {
        await Start();
        var players = new List<RegisterAnswer>();
        for (int i = 0; i < 6; i++) players.Add(await server.Register("P" + i));
        foreach (var player in players)
        {
            foreach (int level in new[] { 1, 2, 3 })
            {
                await FinishAndPost(player, level);
            }
        }

        var verifiers = new[] { StartVerifier("A", server.settings.PostgreSql), StartVerifier("B", server.settings.PostgreSql) };
        // Reading starts before the wait for exit: a child that fills an unread pipe blocks on its
        // write and would not exit.
        var outputs = verifiers.Select(v => v.StandardOutput.ReadToEndAsync()).ToArray();
        var errors = verifiers.Select(v => v.StandardError.ReadToEndAsync()).ToArray();
        // One three-minute limit covers both waits together, not each process.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        foreach (var verifier in verifiers)
        {
            await verifier.WaitForExitAsync(timeout.Token);
            Assert.True(verifier.ExitCode == 0, await errors[Array.IndexOf(verifiers, verifier)]);
            verifier.Dispose();
        }
        foreach (var output in outputs)
        {
            string text = await output;
            Assert.False(text.Contains("\"LogLevel\":\"Error\"") || text.Contains("\"LogLevel\":\"Critical\""), text);
        }

        await using var connection = await server.database.Connect();
        var rows = new List<(string state, string worker, int checks)>();
        await using (var command = Database.Command(connection, null, "SELECT state, worker, checks FROM runs"))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync()) rows.Add((reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
        }
        Assert.Equal(players.Count * 3, rows.Count);
        Assert.All(rows, row => Assert.Equal(("verified", 1), (row.state, row.checks)));
        // Either process may have done all the work; no split is required.
        Assert.All(rows, row => Assert.Contains(row.worker, new[] { "A", "B" }));
        var board = await server.Board("alltime?limit=100");
        // Three levels per player give the expected score of 3. Sorting both sides by id keeps the
        // order of tied players from mattering.
        Assert.Equal(players.Select(p => (p.id, 3)).OrderBy(p => p.id), board.rows.Select(r => (r.playerId, r.score)).OrderBy(p => p.Item1));
    }
}
