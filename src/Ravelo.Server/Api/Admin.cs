using System.Security.Cryptography;
using System.Text;
using Ravelo.Shared;

namespace Ravelo.Server.Api;

/// <summary>
/// Administrators' requests carry the key of the server's settings in <c>X-Admin-Key</c>. There is no
/// built-in key: without one configured every administrator's request is refused.
/// </summary>
public static class Admin
{
    public const string Header = "X-Admin-Key";

    public static bool IsAdmin(HttpRequest request, ServerSettings settings)
    {
        if (string.IsNullOrEmpty(settings.AdminKey)) return false;
        string given = request.Headers[Header].ToString();
        return given.Length > 0 && CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(settings.AdminKey)));
    }

    public static IResult Refusal(HttpContext context, ILogger log)
    {
        log.LogWarning("Administrator's request {Method} {Path} from {Address} refused", LogText.Outside(context.Request.Method), LogText.Outside(context.Request.Path),
            context.Connection.RemoteIpAddress);
        return Results.Json(new Problem("an administrator's key is needed"), statusCode: StatusCodes.Status403Forbidden);
    }
}
