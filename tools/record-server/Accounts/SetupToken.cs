using System.Security.Cryptography;

namespace Quillmere.RecordServer.Accounts;

/// <summary>
/// The one-time token that lets the first administrator be created. Made at start-up while the store has
/// no account, printed once on the server's console and kept only in memory; used up by the first
/// administrator. Thread-safe.
/// </summary>
public sealed class SetupToken
{
    private string? token;

    public SetupToken(bool needed) => token = needed ? NewToken() : null;

    /// <summary>The token to print, or null when an administrator exists already.</summary>
    public string? Value => Volatile.Read(ref token);

    public bool Matches(string? given) =>
        Value is { } expected && given is not null && PasswordRules.SameSecret(given.Trim().ToUpperInvariant(), expected);

    public void UseUp() => Volatile.Write(ref token, null);

    // 20 letters and digits from an alphabet without look-alikes, in groups of five: about 100 bits.
    private static string NewToken()
    {
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        var chars = new char[23];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = i % 6 == 5 ? '-' : alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        }

        return new string(chars);
    }
}
