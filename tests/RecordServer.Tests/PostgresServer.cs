using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

using Npgsql;

namespace Quillmere.RecordServer.Tests;

/// <summary>
/// A real PostgreSQL server (Debian's postgresql package) for this test run: a fresh cluster in a temp
/// folder on a free loopback port, started once on first use and stopped when the test process ends.
/// initdb and postgres refuse to run as root, so as root they run as the "postgres" user. Each test
/// takes a database of its own.
/// </summary>
internal static class PostgresServer
{
    /// <summary>
    /// Lazy lets one thread run StartAsync while others wait for its task. A failed start is kept
    /// too: later calls rethrow that failure instead of trying again.
    /// </summary>
    private static readonly Lazy<Task<string>> Started = new(StartAsync);

    /// <summary>A connection string to a new, empty database.</summary>
    public static async Task<string> NewDatabaseAsync()
    {
        var admin = await Started.Value;
        // Twelve hex digits after a lowercase prefix form a valid unquoted identifier. That
        // matters because CREATE DATABASE takes no parameter for the name, so it is concatenated
        // into the command.
        var name = "records_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("CREATE DATABASE " + name, connection);
            await command.ExecuteNonQueryAsync();
        }

        return new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true }.ConnectionString;
    }

    private static async Task<string> StartAsync()
    {
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderDescending().FirstOrDefault()
            : null;
        if (bin is null)
        {
            throw new InvalidOperationException("PostgreSQL is not installed (Debian package postgresql; scripts/setup-system.sh test).");
        }

        var folder = Directory.CreateTempSubdirectory("quillmere-pg-").FullName;
        var data = Path.Combine(folder, "data");
        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            Run("chown", "postgres:postgres", folder);
        }

        Run(asRoot, Path.Combine(bin, "initdb"), "-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync");
        // A free port can be taken by another process before postgres binds it; then postgres ends at
        // once and it is started again on another one.
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            var server = Start(asRoot, Path.Combine(bin, "postgres"), "-D", data, "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-h", "127.0.0.1", "-k", folder, "-c", "fsync=off", "-c", "max_connections=300");
            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var admin = new NpgsqlConnectionStringBuilder
            {
                Host = "127.0.0.1",
                Port = port,
                Username = "postgres",
                Database = "postgres",
                Pooling = false,
            }.ConnectionString;
            if (await ReadyAsync(server, admin))
            {
                StopAtExit(server, folder);
                return admin;
            }

            if (attempt == 5)
            {
                throw new InvalidOperationException("postgres ended with exit code " + server.ExitCode + " on five ports in turn");
            }
        }
    }

    /// <summary>Waits until the server takes connections (true) or has ended (false).</summary>
    private static async Task<bool> ReadyAsync(Process server, string admin)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                await using var connection = new NpgsqlConnection(admin);
                await connection.OpenAsync();
                return true;
            }
            catch (Exception e) when (e is NpgsqlException or SocketException && deadline.Elapsed < TimeSpan.FromSeconds(90))
            {
                if (server.HasExited)
                {
                    return false;
                }

                await Task.Delay(100);
            }
        }
    }

    private static void StopAtExit(Process server, string folder) =>
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                // SIGINT: a fast shutdown.
                Process.Start("kill", ["-INT", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])?.WaitForExit(5000);
                server.WaitForExit(10_000);
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception)
            {
                // The temp folder is left behind at worst.
            }
        };

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port, known only after Start. Disposing the
        // listener frees it for postgres to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void Run(string file, params string[] args) => Run(false, file, args);

    private static void Run(bool asPostgres, string file, params string[] args)
    {
        using var process = Start(asPostgres, file, args);
        // Standard output is read in the background while standard error is read here; reading one
        // after the other could deadlock on a full pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(file + " failed: " + errors + output.Result);
        }
    }

    private static Process Start(bool asPostgres, string file, params string[] args)
    {
        var info = new ProcessStartInfo(asPostgres ? "runuser" : file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asPostgres)
        {
            // The "--" ends runuser's own options, so that a later "-D" reaches initdb or
            // postgres.
            foreach (var a in new[] { "-u", "postgres", "--", file })
            {
                info.ArgumentList.Add(a);
            }
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
    }
}
