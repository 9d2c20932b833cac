using System.Security.Cryptography;

namespace Backend.Storage;

public static class Ids
{
    /// <summary>A new id for a profile, a device or a record: 128 random bits as 32 hex digits.</summary>
    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A secret handed to a client once (session token, reset link): 256 random bits, URL-safe.</summary>
    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>How secrets are stored: only their SHA-256, so a copy of the store opens no session.</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret)));
}
