using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Ravelo.Shared;

namespace Ravelo.Server.Api;

/// <summary>
/// Every request counts against its address and, when it carries a token, against that token (one
/// player's: see <see cref="Tokens.RateKey"/>); registrations have their own, smaller, allowance per address. Windows are one minute; a
/// request over an allowance is answered 429 with Retry-After. The counts live in each copy of the
/// server: behind a load balancer of N copies an address gets up to N times the allowance.
/// </summary>
public static class RateLimits
{
    public const string RegistrationPolicy = "registration";
    static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    public static void Add(IServiceCollection services, RateLimitSettings limits)
    {
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = (context, _) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "60";
                LogRefusal(context.HttpContext);
                return ValueTask.CompletedTask;
            };
            options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    RateLimitPartition.GetFixedWindowLimiter(Address(context), _ => Allowance(limits.PerAddressPerMinute))),
                PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    Tokens.RateKey(context.Request) is string player
                        ? RateLimitPartition.GetFixedWindowLimiter(player, _ => Allowance(limits.PerPlayerPerMinute))
                        : RateLimitPartition.GetNoLimiter("")));
            options.AddPolicy(RegistrationPolicy, context =>
                RateLimitPartition.GetFixedWindowLimiter(Address(context), _ => Allowance(limits.RegistrationsPerAddressPerMinute)));
        });
    }

    static long nextLogAt, refusedSinceLog;

    /// <summary>One warning a second at most, with the count of the refusals since the last: a flood must not flood the log too.</summary>
    static void LogRefusal(HttpContext context)
    {
        long refused = Interlocked.Increment(ref refusedSinceLog);
        long now = Environment.TickCount64, due = Interlocked.Read(ref nextLogAt);
        if (now < due || Interlocked.CompareExchange(ref nextLogAt, now + 1000, due) != due) return;
        Interlocked.Add(ref refusedSinceLog, -refused);
        context.RequestServices.GetRequiredService<ILogger<RateLimitSettings>>()
            .LogWarning("Rate limit reached by {Address} on {Path} ({Refused} requests refused since the last such line)",
                context.Connection.RemoteIpAddress, LogText.Outside(context.Request.Path), refused);
    }

    static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    static FixedWindowRateLimiterOptions Allowance(int perMinute) =>
        new() { PermitLimit = perMinute, Window = Window, QueueLimit = 0, AutoReplenishment = true };
}
