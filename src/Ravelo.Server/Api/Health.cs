using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>
/// Liveness (the process answers) and readiness (the store takes a write too), for the load balancer.
/// A store that answers reads but cannot write (a full disk) is not ready.
/// </summary>
public static class Health
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/health/live", () => Results.Text("ok")).DisableRateLimiting();
        app.MapGet("/health/ready", Ready).DisableRateLimiting();
    }

    static async Task<IResult> Ready(HttpContext context, Database database, StoreOutage outage, TimeProvider clock)
    {
        try
        {
            await database.WriteProbe(clock.GetUtcNow().ToUnixTimeMilliseconds());
        }
        catch (Exception e) when (StoreOutage.IsOutage(e, out bool cannotWrite))
        {
            outage.Failed(e, cannotWrite);
            context.Response.Headers.RetryAfter = StoreOutage.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Results.Text("store unavailable", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        outage.Served(wrote: true);
        return Results.Text("ready");
    }
}
