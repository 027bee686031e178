using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>Liveness (the process answers) and readiness (the store answers too), for the load balancer.</summary>
public static class Health
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/health/live", () => Results.Text("ok")).DisableRateLimiting();
        app.MapGet("/health/ready", async (Database database) =>
            await database.IsReady() ? Results.Text("ready") : Results.Text("store unavailable", statusCode: StatusCodes.Status503ServiceUnavailable))
            .DisableRateLimiting();
    }
}
