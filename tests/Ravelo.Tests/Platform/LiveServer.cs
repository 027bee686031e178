using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Ravelo.Server;
using Ravelo.Server.Data;

namespace Ravelo.Tests.Platform;

/// <summary>
/// The game's real server on 127.0.0.1, storing in a SQLite file of its own. It can be stopped and
/// started again on the same port, as a server that goes down mid-session and comes back.
/// </summary>
public sealed class LiveServer : IAsyncDisposable
{
    public const string AdminKey = "live-admin-key";
    readonly TempFolder folder = new();
    WebApplication app;
    int port;

    public Uri address => new("http://127.0.0.1:" + port + "/");

    public Database database => app.Services.GetRequiredService<Database>();

    public static async Task<LiveServer> Start()
    {
        var server = new LiveServer();
        await server.Resume();
        return server;
    }

    /// <summary>Starts the server: on a port the system picks the first time, on the same port after a stop.</summary>
    public async Task Resume()
    {
        var settings = new ServerSettings { SqliteFile = folder.File("server.db"), AdminKey = AdminKey };
        app = await ServerApp.Create(new[] { "--urls", "http://127.0.0.1:" + port }, settings, builder => builder.Logging.ClearProviders());
        await app.StartAsync();
        var bound = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.First());
        port = bound.Port;
    }

    public async Task Stop()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
        SqliteConnection.ClearAllPools();
    }

    public async Task<long> Count(string sql)
    {
        await using var connection = await database.Connect();
        return Convert.ToInt64(await Database.Scalar(connection, null, sql));
    }

    public async Task<string> Text(string sql)
    {
        await using var connection = await database.Connect();
        return (string)await Database.Scalar(connection, null, sql);
    }

    public async ValueTask DisposeAsync()
    {
        if (app != null) await Stop();
        folder.Dispose();
    }
}
