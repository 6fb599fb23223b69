using System.Globalization;
using System.Net;

namespace Quillmere.RecordServer;

/// <summary>
/// Settings of one server run, from the command line (and the view password from the environment).
/// Immutable; parsed once at start-up.
/// </summary>
public sealed record ServerOptions(IPAddress Host, int Port, string DatabasePath, string? ViewPassword)
{
    public const int DefaultPort = 8787;

    public const string Usage =
        "Usage: record-server [--host ADDRESS] [--port N] [--db PATH]\n" +
        "  --host ADDRESS  IP address to listen on (default 127.0.0.1; 0.0.0.0 for every network)\n" +
        "  --port N        TCP port, 0 for any free one (default 8787)\n" +
        "  --db PATH       SQLite file that keeps the records (default: records.db in the user's Quillmere data folder)\n" +
        "  " + Views.ViewAccess.PasswordVariable + " (environment): password that lets other computers see the records";

    /// <summary>The records file used when --db is not given.</summary>
    public static string DefaultDatabasePath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "Quillmere",
        "records.db");

    /// <summary>
    /// Reads the arguments. Returns the options, or null with <paramref name="error"/> set (a one-line reason)
    /// or with <paramref name="help"/> set when usage was asked for.
    /// </summary>
    public static ServerOptions? Parse(
        IReadOnlyList<string> args, Func<string, string?> environment, out string? error, out bool help)
    {
        error = null;
        help = false;
        var host = IPAddress.Loopback;
        var port = DefaultPort;
        string? db = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                help = true;
                return null;
            }

            if (name is not ("--host" or "--port" or "--db"))
            {
                error = "unknown option \"" + name + "\"";
                return null;
            }

            if (i + 1 >= args.Count)
            {
                error = name + " needs a value";
                return null;
            }

            var value = args[++i];
            switch (name)
            {
                case "--host":
                    if (value == "localhost")
                    {
                        host = IPAddress.Loopback;
                    }
                    else if (!IPAddress.TryParse(value, out host!))
                    {
                        error = "--host needs an IP address, not \"" + value + "\"";
                        return null;
                    }

                    break;
                case "--port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        error = "--port needs a number from 0 to 65535, not \"" + value + "\"";
                        return null;
                    }

                    break;
                default:
                    if (value.Length == 0)
                    {
                        error = "--db needs a file path";
                        return null;
                    }

                    db = value;
                    break;
            }
        }

        var password = environment(Views.ViewAccess.PasswordVariable);
        return new ServerOptions(host, port, db ?? DefaultDatabasePath, string.IsNullOrEmpty(password) ? null : password);
    }
}
