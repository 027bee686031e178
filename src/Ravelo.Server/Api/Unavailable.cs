using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>
/// A request that fails because the store is out (<see cref="StoreOutage.IsOutage"/>) is answered 503
/// with Retry-After, not 500, and is not logged by itself: the outage is, once at each end. A
/// successful answer from an endpoint of the store tells the outage the store serves again.
/// </summary>
public static class Unavailable
{
    public static void Use(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            var outage = context.RequestServices.GetRequiredService<StoreOutage>();
            try
            {
                await next(context);
            }
            catch (Exception e) when (StoreOutage.IsOutage(e, out bool cannotWrite) && !context.Response.HasStarted)
            {
                outage.Failed(e, cannotWrite);
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = StoreOutage.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await context.Response.WriteAsJsonAsync(new Problem("the store is unavailable; try again later"));
                return;
            }
            // Readiness reports to the outage itself; every other endpoint uses the store.
            if (outage.IsActive && context.Response.StatusCode is >= 200 and < 300 && !context.Request.Path.StartsWithSegments("/health"))
                outage.Served(wrote: !HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method));
        });
    }
}
