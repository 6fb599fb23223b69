using System.Security.Cryptography;
using System.Text;

using Microsoft.AspNetCore.Identity;

using Quillmere.RecordServer.Storage;

namespace Quillmere.RecordServer.Accounts;

/// <summary>Account names and passwords: what is accepted, and hashing with the framework's own hasher.</summary>
public static class PasswordRules
{
    public const int MinLength = 10;

    private static readonly PasswordHasher<Account> Hasher = new();

    /// <summary>
    /// The key an account is found by: the name trimmed and lower-cased, so "Ms Rivera" and "ms rivera" are
    /// one account. The name is shown as it was typed (<see cref="Account.DisplayName"/>).
    /// </summary>
    public static string NameKey(string? name) => (name ?? "").Trim().ToLowerInvariant();

    /// <summary>A name as typed, trimmed: what the pages show.</summary>
    public static string DisplayName(string? name) => (name ?? "").Trim();

    /// <summary>A password for an administrator to hand out: 16 letters and digits without look-alikes, about 80 bits.</summary>
    public static string Generate()
    {
        const string alphabet = "abcdefghjkmnpqrstuvwxyz23456789";
        var chars = new char[19];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = i % 5 == 4 ? '-' : alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        }

        return new string(chars);
    }

    /// <summary>Why a new name or password is refused, or null when both are fine.</summary>
    public static string? Check(string name, string? password)
    {
        if (name.Length is 0 or > 64 || name.Any(char.IsControl))
        {
            return "A name needs 1 to 64 characters.";
        }

        if (password is null || password.Length < MinLength)
        {
            return $"A password needs at least {MinLength} characters.";
        }

        return password.Length > 200 ? "A password may have at most 200 characters." : null;
    }

    public static string Hash(string password) => Hasher.HashPassword(null!, password);

    /// <summary>Whether the password fits the hash, and a fresh hash when the hasher's settings have moved on.</summary>
    public static bool Verify(string hash, string password, out string? rehashed)
    {
        rehashed = null;
        var result = Hasher.VerifyHashedPassword(null!, hash, password);
        if (result == PasswordVerificationResult.SuccessRehashNeeded)
        {
            rehashed = Hash(password);
        }

        return result != PasswordVerificationResult.Failed;
    }

    /// <summary>Compares two secrets in time that does not depend on where they differ.</summary>
    public static bool SameSecret(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
}
