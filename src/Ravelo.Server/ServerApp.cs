using Microsoft.AspNetCore.Http.Json;
using Ravelo.Server.Api;
using Ravelo.Server.Data;

namespace Ravelo.Server;

/// <summary>
/// Builds the service: settings, the store, JSON, limits and the endpoints. The program runs it with
/// the configuration of its folder and environment; tests and the load program build it with their own
/// settings on a loopback port.
/// </summary>
public static class ServerApp
{
    /// <summary>No request body of the game comes near this; a larger one is answered 413.</summary>
    public const long MaxRequestBytes = 64 * 1024;

    /// <summary>Where the service listens when neither ASPNETCORE_URLS, URLS nor --urls says.</summary>
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <param name="settings">the settings to run with; null reads them from the configuration's "Ravelo" section</param>
    /// <param name="configure">changes to the builder after the defaults (tests set the clock and the log)</param>
    public static async Task<WebApplication> Create(string[] args, ServerSettings settings = null, Action<WebApplicationBuilder> configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Logging.AddJsonConsole();
        // The addresses are ASP.NET Core's own setting, so every usual way of giving them works; only
        // their absence is filled in here (a "Urls" in appsettings.json would outrank ASPNETCORE_URLS).
        if (string.IsNullOrWhiteSpace(builder.Configuration[WebHostDefaults.ServerUrlsKey])) builder.WebHost.UseUrls(DefaultUrls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        settings ??= builder.Configuration.GetSection("Ravelo").Get<ServerSettings>() ?? new ServerSettings();
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.Configure<JsonOptions>(json => json.SerializerOptions.MaxDepth = 16);
        RateLimits.Add(builder.Services, settings.RateLimits);
        var database = await Database.Open(settings);
        builder.Services.AddSingleton(database);
        var signer = new SeedSigner(settings.SeedKey);
        builder.Services.AddSingleton(signer);
        builder.Services.AddSingleton<StoreOutage>();
        builder.Services.AddSingleton<Retention>();
        builder.Services.AddHostedService(services => services.GetRequiredService<Retention>());
        configure?.Invoke(builder);

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(() => database.DisposeAsync().AsTask().Wait());
        app.Logger.LogInformation("Storing in {Store}", database.Description);
        if (string.IsNullOrEmpty(settings.AdminKey)) app.Logger.LogWarning("No administrator's key is set: administrators' requests are refused");
        if (!signer.IsConfigured) app.Logger.LogWarning("No seed key is set: run seeds are signed with a key made now, good on this process alone");
        app.UseRateLimiter();
        Unavailable.Use(app);
        Health.Map(app);
        Players.Map(app);
        Seeds.Map(app);
        Scores.Map(app);
        Runs.Map(app);
        Challenge.Map(app);
        Leaderboards.Map(app);
        BoardPages.Map(app);
        Tuning.Map(app);
        Analytics.Map(app);
        return app;
    }

    /// <summary>
    /// Starts the service; a start that fails (a port in use, say) stops the host before the exception goes on. A host
    /// disposed without a stop cancels its background services as it goes, and one cancelled before its work had begun to
    /// run (likely on a busy machine) is logged as a failure of its own, beside the real cause.
    /// </summary>
    public static async Task Start(WebApplication app)
    {
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.StopAsync();
            throw;
        }
    }
}
