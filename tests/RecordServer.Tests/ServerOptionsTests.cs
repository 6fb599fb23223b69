using System.Net;

namespace Quillmere.RecordServer.Tests;

public sealed class ServerOptionsTests
{
    /// <summary>
    /// The lookup answers for QUILLMERE_DATA_DIR and gives null for any other name. Error and help
    /// are dropped, so a failed parse shows here as a null result.
    /// </summary>
    private static ServerOptions? Parse(string[] args, IDictionary<string, string?>? prefixed = null, string? dataDir = null) =>
        ServerOptions.Parse(args, name => name == "QUILLMERE_DATA_DIR" ? dataDir : null,
            prefixed ?? new Dictionary<string, string?>(), out _, out _);

    [Fact]
    public void DefaultsAreLoopbackPort8787AndSqliteInTheDataFolder()
    {
        var options = Parse([]);
        Assert.NotNull(options);
        Assert.Equal(IPAddress.Loopback, options.Host);
        Assert.Equal(8787, options.Port);
        // DoNotVerify returns the path even when the folder does not exist; without it the call
        // gives an empty string on such a machine, and the expected paths would be wrong.
        var dataFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify), "Quillmere");
        Assert.Equal(Path.Combine(dataFolder, "records.db"), options.DatabasePath);
        Assert.Equal(Path.Combine(dataFolder, "downloads"), options.DownloadsDirectory);
        Assert.Null(options.PostgresConnection);
        Assert.Equal(["localhost"], options.AllowedHosts);
    }

    [Fact]
    public void TheDataFolderFollowsQuillmereDataDir()
    {
        // The folder is named but not created, so the paths have to be worked out without it
        // existing.
        var folder = Path.Combine(Path.GetTempPath(), "qm-data-" + Guid.NewGuid().ToString("N"));
        var options = Parse([], dataDir: folder)!;
        Assert.Equal(Path.Combine(folder, "records.db"), options.DatabasePath);
        Assert.Equal(Path.Combine(folder, "downloads"), options.DownloadsDirectory);
    }

    [Fact]
    public void ASettingsFileTheEnvironmentAndTheCommandLineAreReadInThatOrder()
    {
        var folder = Directory.CreateTempSubdirectory("qm-config-");
        try
        {
            // The file is found by its name in the data folder, with no --config argument. Each
            // layer uses its own port (9000 file, 9001 environment, 9002 command line), so the
            // number shows which layer won.
            File.WriteAllText(Path.Combine(folder.FullName, "record-server.json"), """
                { "Port": 9000, "AllowedHosts": "records.school.example",
                  "ConnectionStrings": { "Postgres": "Host=db.school.example;Database=records" } }
                """);
            var fromFile = Parse([], dataDir: folder.FullName)!;
            Assert.Equal(9000, fromFile.Port);
            Assert.Equal("Host=db.school.example;Database=records", fromFile.PostgresConnection);
            // The configured host comes first and localhost is still added after it.
            Assert.Equal(["records.school.example", "localhost"], fromFile.AllowedHosts);

            // The environment sets the port alone; the connection string still comes from the
            // file, so layers combine key by key and do not replace one another whole.
            var fromEnvironment = Parse([], new Dictionary<string, string?> { ["Port"] = "9001" }, folder.FullName)!;
            Assert.Equal(9001, fromEnvironment.Port);
            Assert.Equal("Host=db.school.example;Database=records", fromEnvironment.PostgresConnection);

            var fromCommandLine = Parse(["--port", "9002", "--postgres", "Host=other", "--host", "0.0.0.0"],
                new Dictionary<string, string?> { ["Port"] = "9001" }, folder.FullName)!;
            Assert.Equal(9002, fromCommandLine.Port);
            Assert.Equal("Host=other", fromCommandLine.PostgresConnection);
            Assert.Equal(IPAddress.Any, fromCommandLine.Host);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Each row's arguments are split at spaces, so "--port 70000" arrives as two arguments and a
    /// lone "--port" as an option without its value. The second string is the start of the expected
    /// message, not all of it.
    /// </summary>
    [Theory]
    [InlineData("--verbose", "unknown option \"--verbose\"")]
    [InlineData("--port", "--port needs a value")]
    [InlineData("--port 70000", "--port needs a number from 0 to 65535")]
    [InlineData("--port -1", "--port needs a number")]
    [InlineData("--port 80x", "--port needs a number")]
    [InlineData("--host school.example", "--host needs an IP address")]
    [InlineData("--db", "--db needs a value")]
    [InlineData("--config /no/such/file.json", "--config: no file")]
    [InlineData("--public-url ftp://x", "--public-url needs an http or https address")]
    // The game joins a class at a server's address with no path: one with a path could not be typed in.
    [InlineData("--public-url https://school.example/records", "--public-url needs an http or https address of a host and port only")]
    [InlineData("--public-url http://school.example:8787/?x=1", "--public-url needs an http or https address of a host and port only")]
    [InlineData("--public-url http://ms-lee@school.example", "--public-url needs an http or https address of a host and port only")]
    public void BadArgumentsGiveAOneLineReason(string args, string expected)
    {
        var options = ServerOptions.Parse(args.Split(' '), _ => null, new Dictionary<string, string?>(), out var error, out var help);

        Assert.Null(options);
        // A bad argument must not be reported as a request for help.
        Assert.False(help);
        Assert.NotNull(error);
        Assert.StartsWith(expected, error);
        Assert.DoesNotContain('\n', error);
    }
}
