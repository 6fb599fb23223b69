using System.Globalization;
using System.Net;

namespace Quillmere.RecordServer;

/// <summary>
/// Settings of one server run, read once at start-up through the framework's configuration: a JSON file
/// (record-server.json in the data folder, or the one given with --config), then environment variables
/// starting with QUILLMERE_RECORDS_ (e.g. QUILLMERE_RECORDS_ConnectionStrings__Postgres), then the
/// command line; a later source wins. Immutable.
/// </summary>
public sealed record ServerOptions
{
    public const int DefaultPort = 8787;

    public const string EnvironmentPrefix = "QUILLMERE_RECORDS_";

    public const string Usage =
        "Usage: record-server [--host ADDRESS] [--port N] [--data-dir DIR] [--db PATH] [--postgres CONNECTION]\n" +
        "                     [--allowed-hosts NAMES] [--downloads DIR] [--public-url URL] [--config FILE]\n" +
        "  --host ADDRESS     IP address to listen on (default 127.0.0.1; 0.0.0.0 for every network)\n" +
        "  --port N           TCP port, 0 for any free one (default 8787)\n" +
        "  --data-dir DIR     folder for the records file and downloads (default QUILLMERE_DATA_DIR, else the user's Quillmere data folder)\n" +
        "  --db PATH          SQLite file that keeps the records (default records.db in the data folder)\n" +
        "  --postgres CONN    keep the records in PostgreSQL instead (an Npgsql connection string)\n" +
        "  --allowed-hosts N  host names this server answers to, separated by ';' (default localhost; IP addresses always)\n" +
        "  --downloads DIR    folder served under /downloads/quillmere/ (default downloads in the data folder)\n" +
        "  --public-url URL   address students' machines reach this server at (scheme, host and port), for the class addresses shown\n" +
        "  --config FILE      JSON settings file (default record-server.json in the data folder, when present)\n" +
        "Every setting may also come from the environment (" + EnvironmentPrefix + "Port, " + EnvironmentPrefix +
        "ConnectionStrings__Postgres, ...).";

    /// <summary>
    /// Serves two purposes: Parse refuses an option that is not a key here, and the command-line
    /// provider uses the same map to turn switches into configuration keys. Each entry takes a
    /// value. The colon in ConnectionStrings:Postgres is the level separator that
    /// GetConnectionString expects.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--host"] = "Host",
        ["--port"] = "Port",
        ["--data-dir"] = "DataDir",
        ["--db"] = "Database",
        ["--postgres"] = "ConnectionStrings:Postgres",
        ["--allowed-hosts"] = "AllowedHosts",
        ["--downloads"] = "Downloads",
        ["--public-url"] = "PublicUrl",
        ["--config"] = "Config",
    };

    public IPAddress Host { get; init; } = IPAddress.Loopback;

    public int Port { get; init; } = DefaultPort;

    public required string DataDirectory { get; init; }

    /// <summary>The SQLite file; unused when <see cref="PostgresConnection"/> is set.</summary>
    public required string DatabasePath { get; init; }

    public string? PostgresConnection { get; init; }

    /// <summary>Host names accepted in the Host header besides IP addresses; "*" accepts any.</summary>
    public IReadOnlyList<string> AllowedHosts { get; init; } = ["localhost"];

    public required string DownloadsDirectory { get; init; }

    public Uri? PublicUrl { get; init; }

    // The game takes a server address as scheme, host and port and puts the class's paths under it, as
    // this server answers them from its root: an address with a path would be one the game refuses.
    private static bool IsServerAddress(string text, out Uri? url) =>
        Uri.TryCreate(text.TrimEnd('/'), UriKind.Absolute, out url) && url.Scheme is "http" or "https" && url.Host.Length > 0
        && url.AbsolutePath == "/" && url.Query.Length == 0 && url.Fragment.Length == 0 && url.UserInfo.Length == 0
        && !text.TrimEnd('/').EndsWith('?') && !text.TrimEnd('/').EndsWith('#');

    /// <summary>The user's Quillmere data folder, as the game finds it: QUILLMERE_DATA_DIR, else the platform's own.</summary>
    public static string DefaultDataDirectory(Func<string, string?> environment)
    {
        var overridden = environment("QUILLMERE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return Path.GetFullPath(overridden);
        }

        // DoNotVerify returns the path even when the folder does not exist yet; with the default
        // option an absent folder gives an empty string, and the result would be a relative
        // Quillmere.
        return Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "Quillmere");
    }

    /// <summary>
    /// Reads the settings. Returns them, or null with <paramref name="error"/> set (a one-line reason)
    /// or with <paramref name="help"/> set when usage was asked for.
    /// </summary>
    public static ServerOptions? Parse(
        IReadOnlyList<string> args, Func<string, string?> environment, out string? error, out bool help) =>
        Parse(args, environment, null, out error, out help);

    /// <summary>As <see cref="Parse(IReadOnlyList{string}, Func{string, string?}, out string?, out bool)"/>, with the prefixed
    /// settings given (names without the prefix, ':' between levels) instead of read from the environment.</summary>
    internal static ServerOptions? Parse(
        IReadOnlyList<string> args, Func<string, string?> environment, IDictionary<string, string?>? prefixed,
        out string? error, out bool help)
    {
        error = null;
        help = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                help = true;
                return null;
            }

            if (!Switches.ContainsKey(name))
            {
                error = "unknown option \"" + name + "\"";
                return null;
            }

            if (i + 1 >= args.Count)
            {
                error = name + " needs a value";
                return null;
            }

            i++;
        }

        var commandLine = new ConfigurationBuilder().AddCommandLine(args.ToArray(), Switches).Build();
        var dataDir = commandLine["DataDir"];
        var configFile = commandLine["Config"];
        var fromEnvironment = AddEnvironment(new ConfigurationBuilder(), prefixed).Build();
        dataDir ??= fromEnvironment["DataDir"];
        configFile ??= fromEnvironment["Config"];
        dataDir = string.IsNullOrWhiteSpace(dataDir) ? DefaultDataDirectory(environment) : Path.GetFullPath(dataDir);

        var builder = new ConfigurationBuilder();
        var defaultFile = Path.Combine(dataDir, "record-server.json");
        if (configFile is not null)
        {
            if (!File.Exists(configFile))
            {
                error = "--config: no file \"" + configFile + "\"";
                return null;
            }

            builder.AddJsonFile(Path.GetFullPath(configFile), optional: false);
        }
        else if (File.Exists(defaultFile))
        {
            builder.AddJsonFile(defaultFile, optional: true);
        }

        IConfigurationRoot config;
        try
        {
            config = AddEnvironment(builder, prefixed).AddCommandLine(args.ToArray(), Switches).Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            error = "cannot read the settings file: " + e.Message.ReplaceLineEndings(" ");
            return null;
        }

        var host = IPAddress.Loopback;
        if (config["Host"] is { } hostText && hostText != "localhost" && !IPAddress.TryParse(hostText, out host!))
        {
            error = "--host needs an IP address, not \"" + hostText + "\"";
            return null;
        }

        var port = DefaultPort;
        if (config["Port"] is { } portText &&
            (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
        {
            error = "--port needs a number from 0 to 65535, not \"" + portText + "\"";
            return null;
        }

        if (config["Database"] is { Length: 0 })
        {
            error = "--db needs a file path";
            return null;
        }

        Uri? publicUrl = null;
        if (config["PublicUrl"] is { Length: > 0 } urlText && !IsServerAddress(urlText, out publicUrl))
        {
            error = "--public-url needs an http or https address of a host and port only (no path), not \"" + urlText + "\"";
            return null;
        }

        var allowed = (config["AllowedHosts"] ?? "localhost")
            .Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(h => h.TrimEnd('.').ToLowerInvariant())
            .ToList();
        if (!allowed.Contains("localhost"))
        {
            allowed.Add("localhost");
        }

        var postgres = config.GetConnectionString("Postgres");
        return new ServerOptions
        {
            Host = host,
            Port = port,
            DataDirectory = dataDir,
            DatabasePath = config["Database"] is { } db ? Path.GetFullPath(db) : Path.Combine(dataDir, "records.db"),
            PostgresConnection = string.IsNullOrWhiteSpace(postgres) ? null : postgres,
            AllowedHosts = allowed,
            DownloadsDirectory = config["Downloads"] is { Length: > 0 } downloads
                ? Path.GetFullPath(downloads)
                : Path.Combine(dataDir, "downloads"),
            PublicUrl = publicUrl,
        };
    }

    /// <summary>Where the records are kept, for the start-up line.</summary>
    public string StoreDescription => PostgresConnection is null ? DatabasePath : "PostgreSQL";

    private static IConfigurationBuilder AddEnvironment(IConfigurationBuilder builder, IDictionary<string, string?>? prefixed) =>
        prefixed is null ? builder.AddEnvironmentVariables(EnvironmentPrefix) : builder.AddInMemoryCollection(prefixed);
}
