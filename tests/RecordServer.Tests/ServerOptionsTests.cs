using System.Net;

namespace Quillmere.RecordServer.Tests;

public sealed class ServerOptionsTests
{
    [Fact]
    public void DefaultsAreLoopbackPort8787AndAFileInTheUsersDataFolder()
    {
        var options = ServerOptions.Parse([], _ => null, out var error, out var help);

        Assert.Null(error);
        Assert.False(help);
        Assert.NotNull(options);
        Assert.Equal(IPAddress.Loopback, options.Host);
        Assert.Equal(8787, options.Port);
        var dataFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(dataFolder, "Quillmere", "records.db"), options.DatabasePath);
        Assert.Null(options.ViewPassword);
    }

    [Fact]
    public void OptionsAndThePasswordFromTheEnvironmentAreRead()
    {
        var options = ServerOptions.Parse(["--host", "0.0.0.0", "--port", "0", "--db", "some/records.db"],
            name => name == "QUILLMERE_RECORDS_PASSWORD" ? "s3cret" : null, out _, out _);

        Assert.Equal(new ServerOptions(IPAddress.Any, 0, "some/records.db", "s3cret"), options);
    }

    [Theory]
    [InlineData("--verbose", "unknown option \"--verbose\"")]
    [InlineData("--port", "--port needs a value")]
    [InlineData("--port 70000", "--port needs a number from 0 to 65535")]
    [InlineData("--port -1", "--port needs a number")]
    [InlineData("--port 80x", "--port needs a number")]
    [InlineData("--host school.example", "--host needs an IP address")]
    [InlineData("--db", "--db needs a value")]
    public void BadArgumentsGiveAOneLineReason(string args, string expected)
    {
        var options = ServerOptions.Parse(args.Split(' '), _ => null, out var error, out var help);

        Assert.Null(options);
        Assert.False(help);
        Assert.NotNull(error);
        Assert.StartsWith(expected, error);
        Assert.DoesNotContain('\n', error);
    }
}
