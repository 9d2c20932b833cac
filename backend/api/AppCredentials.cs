using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Backend.Api;

/// <summary>The application's id and secret, required on every request of the backend-client API.</summary>
public sealed class AppCredentials(BackendOptions o)
{
    public const string IdHeader = "X-App-Id", SecretHeader = "X-App-Secret";

    // the deployment's own values, hashed once: a request pays for hashing only what it sent
    readonly byte[] _id = Hash(o.AppId), _secret = Hash(o.AppSecret);

    public void Check(HttpContext ctx)
    {
        string? id = ctx.Request.Headers[IdHeader];
        if (string.IsNullOrEmpty(id)) throw new ApiException(403, ReasonCodes.MissingAppId, "the request names no application");
        if (!Same(id, _id)) throw new ApiException(403, ReasonCodes.InvalidAppId, "this service does not serve that application");
        string? secret = ctx.Request.Headers[SecretHeader];
        if (string.IsNullOrEmpty(secret) || !Same(secret, _secret)) throw new ApiException(403, ReasonCodes.BadSignature, "the application secret is wrong");
    }

    static byte[] Hash(string s) => SHA256.HashData(Encoding.UTF8.GetBytes(s));

    /// <summary>Compares in time that does not depend on where the texts differ (or how long they are).</summary>
    static bool Same(string given, byte[] expectedHash)
    {
        Span<byte> hash = stackalloc byte[32];
        int max = Encoding.UTF8.GetMaxByteCount(given.Length);
        byte[]? rented = max > 512 ? System.Buffers.ArrayPool<byte>.Shared.Rent(max) : null;
        Span<byte> bytes = rented ?? stackalloc byte[512];
        try
        {
            int n = Encoding.UTF8.GetBytes(given, bytes);
            SHA256.HashData(bytes[..n], hash);
            return CryptographicOperations.FixedTimeEquals(hash, expectedHash);
        }
        finally { if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
    }
}
