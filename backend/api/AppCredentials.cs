using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Backend.Api;

/// <summary>The application's id and secret, required on every request of the backend-client API.</summary>
public static class AppCredentials
{
    public const string IdHeader = "X-App-Id", SecretHeader = "X-App-Secret";

    public static void Check(HttpContext ctx, BackendOptions o)
    {
        string? id = ctx.Request.Headers[IdHeader];
        if (string.IsNullOrEmpty(id)) throw new ApiException(403, ReasonCodes.MissingAppId, "the request names no application");
        if (!SameText(id, o.AppId)) throw new ApiException(403, ReasonCodes.InvalidAppId, "this service does not serve that application");
        string? secret = ctx.Request.Headers[SecretHeader];
        if (string.IsNullOrEmpty(secret) || !SameText(secret, o.AppSecret)) throw new ApiException(403, ReasonCodes.BadSignature, "the application secret is wrong");
    }

    /// <summary>Compares in time that does not depend on where the texts differ.</summary>
    static bool SameText(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));
}
