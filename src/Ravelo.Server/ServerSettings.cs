namespace Ravelo.Server;

/// <summary>
/// The server's settings, read from the "Ravelo" section of the configuration (appsettings.json, or
/// environment variables such as <c>Ravelo__PostgreSql</c> and <c>Ravelo__AdminKey</c>, <c>Ravelo__SeedKey</c>).
/// </summary>
public sealed class ServerSettings
{
    /// <summary>The SQLite file used when no PostgreSQL connection string is given.</summary>
    public string SqliteFile { get; set; } = "ravelo-server.db";

    /// <summary>A PostgreSQL connection string; when set, everything is stored there.</summary>
    public string PostgreSql { get; set; } = "";

    /// <summary>The key administrators' requests must carry; with none set, every such request is refused.</summary>
    public string AdminKey { get; set; } = "";

    /// <summary>
    /// The key run seeds are signed with, the same on every copy of the server on one store; with none
    /// set, a key is made at start and seeds are good on that process alone.
    /// </summary>
    public string SeedKey { get; set; } = "";

    public RateLimitSettings RateLimits { get; set; } = new();

    public AnalyticsSettings Analytics { get; set; } = new();

    public RunSettings Runs { get; set; } = new();

    public bool UsesPostgreSql => !string.IsNullOrWhiteSpace(PostgreSql);
}

public sealed class RateLimitSettings
{
    public int PerAddressPerMinute { get; set; } = 1200;
    public int PerPlayerPerMinute { get; set; } = 120;
    public int RegistrationsPerAddressPerMinute { get; set; } = 20;
}

public sealed class AnalyticsSettings
{
    /// <summary>The events one player may store in a UTC day; a batch beyond it is answered 429 until the next day.</summary>
    public int EventsPerPlayerPerDay { get; set; } = 2000;

    /// <summary>The bytes of events (their stored text, UTF-8) one player may store in a UTC day.</summary>
    public long BytesPerPlayerPerDay { get; set; } = 1024 * 1024;

    /// <summary>How many days raw events are kept, by their own time; their daily counts are kept for good.</summary>
    public int RawEventDays { get; set; } = 90;
}

public sealed class RunSettings
{
    /// <summary>
    /// How many days a run is kept, with its log, after it was verified or refused (at least 1); runs still waiting for a
    /// verifier are kept until checked, and a challenge run as long as its day is within these days.
    /// </summary>
    public int CheckedRunDays { get; set; } = 30;
}
