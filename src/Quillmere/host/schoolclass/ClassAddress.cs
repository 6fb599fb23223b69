using System.Text;

using Quillmere.Records;

namespace Quillmere.Host;

/// <summary>
/// The addresses of a class on a school's record server: the server's base address as a student types
/// it ("192.168.1.5:8787", "http://records.school.example"), cleaned to scheme, host and port; the class
/// code as letters and digits only; the record address and the class check address made from the two.
/// Pure functions, any thread.
/// </summary>
public static class ClassAddress
{
    /// <summary>Longest class code the game sends; the server's codes are shorter.</summary>
    public const int MaxCodeLength = 12;

    /// <summary>The path under a class's address where the game asks whether the class exists.</summary>
    public const string CheckPath = "/quillmere_db/class";

    /// <summary>
    /// The server's base address ("http://host:port", no path) from what was typed, or null when it is not
    /// one: "http://" is assumed when no scheme is given, a trailing "/" is dropped, anything else after
    /// the host and port (a path, a query, a user name) makes it invalid.
    /// </summary>
    public static string? Server(string? typed)
    {
        var text = (typed ?? "").Trim();
        if (text.Length == 0 || text.Any(char.IsWhiteSpace)) return null;
        if (!text.Contains("://", StringComparison.Ordinal)) text = "http://" + text;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (uri.Host.Length == 0 || uri.UserInfo.Length > 0 || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0) return null;
        // Only "scheme://host[:port]" and an optional "/" may have been given: no "?" or "#" left empty either.
        var rest = text[(text.IndexOf("://", StringComparison.Ordinal) + 3)..].TrimEnd('/');
        if (rest.Contains('/') || rest.Contains('?') || rest.Contains('#')) return null;
        return uri.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>The class code in capitals, or null when it is empty, too long, or has anything but letters A-Z and digits.</summary>
    public static string? Code(string? typed)
    {
        var code = (typed ?? "").Trim().ToUpperInvariant();
        if (code.Length == 0 || code.Length > MaxCodeLength) return null;
        foreach (var c in code)
            if (c is not ((>= 'A' and <= 'Z') or (>= '0' and <= '9'))) return null;
        return code;
    }

    /// <summary>The class's record address: SERVER/c/CODE + the record script's path.</summary>
    public static string RecordUrl(string server, string code) => server + "/c/" + code + DatabaseAccess.RemoteScriptPath;

    /// <summary>Where the game asks the server about the class: SERVER/c/CODE/quillmere_db/class.</summary>
    public static string CheckUrl(string server, string code) => server + "/c/" + code + CheckPath;

    /// <summary>The class code in a class record address, or null when the address is not one.</summary>
    public static string? CodeIn(string? recordUrl)
    {
        if (!Uri.TryCreate(recordUrl, UriKind.Absolute, out var uri)) return null;
        var path = uri.AbsolutePath;
        if (!path.StartsWith("/c/", StringComparison.Ordinal) || !path.EndsWith(DatabaseAccess.RemoteScriptPath, StringComparison.Ordinal)) return null;
        return Code(path[3..^DatabaseAccess.RemoteScriptPath.Length]);
    }

    /// <summary>"host:port" of an address, for telling a player which server was meant.</summary>
    public static string HostOf(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.Authority : address;

    internal static string Shorten(string text, int max = 40)
    {
        var b = new StringBuilder();
        foreach (var c in text)
        {
            if (b.Length >= max)
            {
                b.Append('…');
                break;
            }
            if (!char.IsControl(c)) b.Append(c);
        }
        return b.ToString();
    }
}
