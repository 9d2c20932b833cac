using Microsoft.AspNetCore.Identity;

namespace Backend.Api;

/// <summary>Password hashes from the runtime's identity hasher (PBKDF2 with a per-password salt). Never logged.</summary>
public sealed class Passwords
{
    public const int MinLength = 6, MaxLength = 128;
    readonly PasswordHasher<string> _hasher = new();
    readonly Lazy<string> _dummy;

    public Passwords() => _dummy = new Lazy<string>(() => Hash("not a password of anyone"));

    public string Hash(string password) => _hasher.HashPassword("", password);

    public bool Verify(string hash, string password) => _hasher.VerifyHashedPassword("", hash, password) != PasswordVerificationResult.Failed;

    /// <summary>Spends the time of one check, so an unknown address answers as slowly as a wrong password.</summary>
    public void VerifyNothing(string password) => Verify(_dummy.Value, password);

    public static void CheckNew(string password)
    {
        if (password.Length < MinLength || password.Length > MaxLength)
            throw ApiException.BadRequest($"a password has {MinLength} to {MaxLength} characters");
    }
}
