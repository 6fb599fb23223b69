using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Quillmere.RecordServer.Views;

/// <summary>
/// Decides who may read the records (the teacher's page and the CSV exports). Anyone on this computer
/// may; another computer only with the view password, sent by the browser's own login prompt (HTTP Basic,
/// any user name). Without a password set, the records stay on this computer. Pure; called per request.
/// </summary>
public static class ViewAccess
{
    /// <summary>Environment variable holding the view password (kept off the command line, where others see it).</summary>
    public const string PasswordVariable = "QUILLMERE_RECORDS_PASSWORD";

    public const string Realm = "Quillmere records";

    /// <summary>Whether the request may see the records, and if not, whether asking for a login could help.</summary>
    public static ViewDecision Check(IPAddress? remote, string? password, string? authorization)
    {
        if (remote is { IsIPv4MappedToIPv6: true })
        {
            remote = remote.MapToIPv4();
        }

        if (remote is not null && IPAddress.IsLoopback(remote))
        {
            return ViewDecision.Allowed;
        }

        if (string.IsNullOrEmpty(password))
        {
            return ViewDecision.LocalOnly;
        }

        return PasswordMatches(password, authorization) ? ViewDecision.Allowed : ViewDecision.LoginNeeded;
    }

    private static bool PasswordMatches(string password, string? authorization)
    {
        const string scheme = "Basic ";
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        byte[] decoded;
        try
        {
            decoded = Convert.FromBase64String(authorization[scheme.Length..].Trim());
        }
        catch (FormatException)
        {
            return false;
        }

        var credentials = Encoding.UTF8.GetString(decoded);
        var colon = credentials.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            return false;
        }

        var given = Encoding.UTF8.GetBytes(credentials[(colon + 1)..]);
        var expected = Encoding.UTF8.GetBytes(password);
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }
}
