
/*
 * Checks how arguments and environment variables become run options, which messages bad input
 * gives, and how the built program exits. The parser is called in process and takes its
 * environment as a lookup function, so a test decides which variables exist. The exit code test
 * instead starts the program through AppProcess and reads its code and output.
 */
namespace Quillmere.Tests.Startup;

public sealed class CommandLineTests
{
    /// <summary>
    /// The lookup finds nothing, so variables set on the machine running the tests cannot change a
    /// result.
    /// </summary>
    private static RunOptions Parse(params string[] args) => CommandLine.Parse(args, _ => null);

    [Fact]
    public void ParsesEveryOption()
    {
        var dir = Directory.CreateTempSubdirectory("quillmere-cli").FullName;
        var script = Path.Combine(dir, "input.txt");
        // The file has to exist, because the parser rejects an input script it cannot find; an
        // empty one will do.
        File.WriteAllText(script, "");
        var o = Parse("--headless", "--scene", "Gallery", "--frames", "30", "--screenshot", "shot.png",
            "--input-script", script, "--content", dir, "--port", "0", "--record-url", "https://records.example/x.php",
            "--browser", "/opt/chrome", "--seed", "7");
        Assert.True(o.Headless);
        Assert.Equal(7, o.Seed);
        Assert.Equal("Gallery", o.Scene);
        Assert.Equal(30, o.Frames);
        Assert.Equal("shot.png", o.ScreenshotPath);
        Assert.Equal(script, o.InputScript);
        Assert.Equal(dir, o.ContentDirectory);
        Assert.Equal(0, o.Port);
        Assert.Equal("https://records.example/x.php", o.RecordUrl);
        Assert.Equal("/opt/chrome", o.Browser);
        // Serving only implies headless, without the flag being given.
        Assert.True(Parse("--serve-only").Headless);
    }

    /// <summary>
    /// Values sit outside the accepted ranges, such as 0 frames where 1 is the least. In the
    /// "--scene" "--headless" case, an option name is not taken as the value of the option before
    /// it.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fast", "--fast")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number from 1 to 2147483647, not \"0\"", "--frames", "0")]
    [InlineData("--frames needs a whole number from 1 to 2147483647, not \"-3\"", "--frames", "-3")]
    [InlineData("--port needs a whole number from 0 to 65535, not \"70000\"", "--port", "70000")]
    [InlineData("--scene needs a value", "--scene", "--headless")]
    [InlineData("--record-url needs an http or https address, not \"ftp://x\"", "--record-url", "ftp://x")]
    [InlineData("--input-script: no file \"missing.txt\"", "--input-script", "missing.txt")]
    public void RejectsBadOptionsWithOneLine(string message, params string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void EnvironmentSuppliesRecordUrlAndBrowser()
    {
        var env = new Dictionary<string, string> { ["QUILLMERE_RECORD_URL"] = "http://127.0.0.1:9/r.php", ["QUILLMERE_BROWSER"] = "/usr/bin/chromium" };
        var o = CommandLine.Parse(Array.Empty<string>(), k => env.GetValueOrDefault(k));
        Assert.Equal("http://127.0.0.1:9/r.php", o.RecordUrl);
        Assert.Equal("/usr/bin/chromium", o.Browser);
        // The variable is still set here, so this shows that the command line wins over the
        // environment.
        Assert.Equal("http://x/y", CommandLine.Parse(new[] { "--record-url", "http://x/y" }, k => env.GetValueOrDefault(k)).RecordUrl);
    }

    /// <summary>The built program itself: a headless run exits 0, a bad option exits 2 with the usage.</summary>
    [Theory]
    [InlineData(0, "--headless", "--frames", "10")]
    [InlineData(2, "--frames", "ten")]
    [InlineData(2, "--headless", "--scene", "NoSuchScene", "--frames", "1")]
    public void ProgramExitCodes(int expected, params string[] args)
    {
        var (code, output) = AppProcess.Run(args);
        // The program's output serves as the failure message, since the exit code alone would not
        // say what went wrong.
        Assert.True(expected == code, output);
        if (expected == 2) Assert.Contains("usage: quillmere", output);
    }
}
