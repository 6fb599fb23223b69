/*
 * Checks which record address wins when several sources name one, and how the school file, server
 * addresses and class codes are read. The main theory builds each source from a row of data, sends
 * player settings and school JSON through real files in a temporary folder, and compares what
 * RecordAddress.Choose returns. The remaining tests call Choose, SchoolSettings and ClassAddress
 * directly with small inputs. Tests about logging start capturing before they load, because the
 * captured lines are part of what they assert.
 */
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Records;

namespace Quillmere.Tests.Host;

/// <summary>
/// Where records go: the command line, the environment, the class the player joined, the school-wide
/// file and the default, as the program puts them together at start; and the school file itself.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RecordAddressTests
{
    /// <summary>
    /// Each source has its own host and port, so comparing the chosen URL also proves where it came
    /// from. This one carries a class part, /c/CLI111/, from which the class label is expected to
    /// be read.
    /// </summary>
    private const string Cli = "http://cli.example:1/c/CLI111/quillmere_db/game_log_db_quillmere.php";
    private const string Env = "http://env.example:2/quillmere_db/game_log_db_quillmere.php";
    private const string Local = DatabaseAccess.DefaultRemoteScriptURL;

    private static string ClassUrl(string server, string code) => server + "/c/" + code + DatabaseAccess.RemoteScriptPath;

    /// <summary>
    /// A null player leaves the class settings untouched, and an empty school text means that no
    /// school file is written. Rows that differ in one input show the order: the player's class
    /// wins over an open school class, but loses once studentsMayChangeClass is false beside a
    /// complete class.
    /// </summary>
    public static TheoryData<string, bool, bool, string?, string, RecordAddressSource, string, bool> Cases => new()
    {
        // case, command line, environment, player's class ("server code"), school file, source, address, may change
        { "nothing at all", false, false, null, "", RecordAddressSource.Default, Local, true },
        { "the command line beats everything", true, true, "http://10.0.0.9:8787 PLAY22", """{"server":"10.0.0.5:8787","classCode":"SCHL33","studentsMayChangeClass":false}""", RecordAddressSource.CommandLine, Cli, false },
        { "the environment beats the player and a locked school class", false, true, "http://10.0.0.9:8787 PLAY22", """{"server":"10.0.0.5:8787","classCode":"SCHL33","studentsMayChangeClass":false}""", RecordAddressSource.Environment, Env, false },
        { "the player's class beats the school's", false, false, "http://10.0.0.9:8787 PLAY22", """{"server":"10.0.0.5:8787","classCode":"SCHL33"}""", RecordAddressSource.Player, ClassUrl("http://10.0.0.9:8787", "PLAY22"), true },
        { "a locked school class beats the player's", false, false, "http://10.0.0.9:8787 PLAY22", """{"server":"10.0.0.5:8787","classCode":"schl33","studentsMayChangeClass":false}""", RecordAddressSource.School, ClassUrl("http://10.0.0.5:8787", "SCHL33"), false },
        { "the school's class without a player's", false, false, null, """{"server":"http://10.0.0.5:8787/","classCode":"SCHL33"}""", RecordAddressSource.School, ClassUrl("http://10.0.0.5:8787", "SCHL33"), true },
        { "a school server alone only fills in the box", false, false, null, """{"server":"10.0.0.5:8787"}""", RecordAddressSource.Default, Local, true },
        { "a lock without a class locks nothing", false, false, "http://10.0.0.9:8787 PLAY22", """{"server":"10.0.0.5:8787","studentsMayChangeClass":false}""", RecordAddressSource.Player, ClassUrl("http://10.0.0.9:8787", "PLAY22"), true },
        { "a school class without a server is ignored", false, false, null, """{"classCode":"SCHL33","studentsMayChangeClass":false}""", RecordAddressSource.Default, Local, true },
        { "a damaged school file is ignored", false, false, "http://10.0.0.9:8787 PLAY22", """{"server":"10.0.0.5:8787","classCode":""", RecordAddressSource.Player, ClassUrl("http://10.0.0.9:8787", "PLAY22"), true },
        { "a player's class with a bad server is no class", false, false, "not a server PLAY22", """{"server":"10.0.0.5:8787","classCode":"SCHL33"}""", RecordAddressSource.School, ClassUrl("http://10.0.0.5:8787", "SCHL33"), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheStrongestGivenSourceWins(string name, bool commandLine, bool environment, string? player, string school,
        RecordAddressSource source, string url, bool mayChange)
    {
        // Parse gets its variables through a lookup on this dictionary, so a variable set on the
        // machine running the tests cannot change a row's outcome.
        var env = new Dictionary<string, string>();
        if (environment) env["QUILLMERE_RECORD_URL"] = Env;
        var options = CommandLine.Parse(commandLine ? ["--record-url", Cli] : [], k => env.GetValueOrDefault(k));
        var settings = new AppSettings();
        if (player != null)
        {
            // Cutting at the last space lets the server part hold spaces itself: "not a server
            // PLAY22" becomes the server "not a server" and the code "PLAY22".
            var cut = player.LastIndexOf(' ');
            settings.classServer = player[..cut];
            settings.classCode = player[(cut + 1)..];
        }
        // Through the file and its reading, as at start.
        var folder = Directory.CreateTempSubdirectory("quillmere-school-");
        try
        {
            var schoolFile = Path.Combine(folder.FullName, "school.json");
            // With an empty text the path stays without a file, so those rows also cover loading a
            // missing school file.
            if (school.Length > 0) File.WriteAllText(schoolFile, school);
            settings.Save(folder.FullName);
            var loaded = AppSettings.Load(folder.FullName);

            var chosen = RecordAddress.Choose(options.CommandLineRecordUrl, options.EnvironmentRecordUrl, loaded, SchoolSettings.Load(schoolFile));

            // Assert.True is used here because it takes a message: a failure then names the case
            // and the source that was chosen.
            Assert.True(chosen.Source == source, name + ": " + chosen.Source);
            Assert.Equal(url, chosen.Url);
            Assert.Equal(mayChange, chosen.MayChange);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void TheClassOfAGivenAddressIsItsCodeAndTheDefaultIsOnThisComputer()
    {
        // The null arguments stand for an environment without an address and a computer without
        // school settings; the fresh AppSettings holds no joined class.
        var given = RecordAddress.Choose(Cli, null, new AppSettings(), null);
        Assert.Equal("CLI111", given.ClassLabel);
        Assert.False(given.OnThisComputer);
        var none = RecordAddress.Choose(null, null, new AppSettings(), null);
        Assert.False(none.InClass);
        Assert.True(none.OnThisComputer);
        // A joined class is named as the server named it.
        var joined = RecordAddress.Choose(null, null, new AppSettings { classServer = "http://10.0.0.9:8787", classCode = "PLAY22", className = "5B" }, null);
        Assert.Equal("5B", joined.ClassLabel);
    }

    /// <summary>
    /// Each row pairs a file's text with a fragment of the warning expected for it. They cover a
    /// wrong root type, cut-off JSON, a wrong value type, a server with a path, a code with a
    /// hyphen, a lock that is text, and an oversized file.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"server\":", "not a JSON object")]
    [InlineData("{\"server\":5,\"classCode\":\"AB12\"}", "server in")]
    [InlineData("{\"server\":\"http://10.0.0.5:8787/records\",\"classCode\":\"AB12\"}", "is not valid")]
    [InlineData("{\"server\":\"10.0.0.5\",\"classCode\":\"AB-12\"}", "is not valid")]
    [InlineData("{\"server\":\"10.0.0.5\",\"classCode\":\"AB12\",\"studentsMayChangeClass\":\"no\"}", "must be true or false")]
    [InlineData("{\"server\":\"10.0.0.5\",\"classCode\":\"AB12\",\"note\":\"{long}\"}", "more than the")]
    public void ADamagedSchoolFileOrValueIsLoggedAndIgnored(string text, string logged)
    {
        using var log = Log.Capture();
        var path = Path.GetTempFileName();
        try
        {
            // The {long} marker grows to 100,000 characters here, which keeps the attribute row
            // short; the other rows have no marker and are written unchanged.
            File.WriteAllText(path, text.Replace("{long}", new string('x', 100_000)));
            var read = SchoolSettings.Load(path);
            // One and the same line must be a warning, give the reason and name the file; three
            // separate lines would not pass.
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(logged) && l.Text.Contains(path));
            // What is left is usable: never a class without a server, never a locked class from a bad value.
            Assert.True(read == null || read.ClassCode == null || read.Server != null);
            // For the row with "no" as its lock, this means the setting must fall back to true,
            // unless the whole file is dropped.
            Assert.True(read == null || read.StudentsMayChangeClass);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void TheSchoolFileIsFoundByTheVariableOrBySystemAndAMissingOneIsNone()
    {
        // The lookup answers for this one variable name only, so asking for another name would
        // yield null and fail the comparison.
        Assert.Equal("/tmp/try.json", SchoolSettings.DefaultPath(k => k == "QUILLMERE_SCHOOL_SETTINGS" ? "/tmp/try.json" : null));
        if (OperatingSystem.IsLinux()) Assert.Equal("/etc/quillmere/settings.json", SchoolSettings.DefaultPath(_ => null));
        using var log = Log.Capture();
        // The random folder name is never created, so both the folder and the file are missing.
        // That is the ordinary case on a computer without school settings, hence no warning below.
        Assert.Null(SchoolSettings.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "settings.json")));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Accepted input is trimmed, gets http when no scheme is typed, loses a trailing slash and has
    /// its host lowercased. A path, a query, a user name, another scheme, an inner space, empty
    /// text or a port above 65535, such as 99999, gives null.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.5:8787", "http://192.168.1.5:8787")]
    [InlineData("  http://192.168.1.5:8787/ ", "http://192.168.1.5:8787")]
    [InlineData("HTTPS://Records.School.Example", "https://records.school.example")]
    [InlineData("localhost:8787", "http://localhost:8787")]
    [InlineData("http://192.168.1.5:8787/c/AB12/quillmere_db/game_log_db_quillmere.php", null)]
    [InlineData("http://192.168.1.5:8787/?x", null)]
    [InlineData("http://user:pw@192.168.1.5:8787", null)]
    [InlineData("ftp://192.168.1.5", null)]
    [InlineData("192.168.1.5 8787", null)]
    [InlineData("192.168.1.5:99999", null)]
    [InlineData("", null)]
    public void AServerAddressIsSchemeHostAndPortOnly(string typed, string? server) =>
        Assert.Equal(server, ClassAddress.Server(typed));

    /// <summary>
    /// Surrounding spaces are dropped and letters raised, so " k7p2qx " gives "K7P2QX". The letter
    /// Ä is refused although Unicode counts it as a letter, and so is the code of 13 characters,
    /// which has nothing wrong but its length.
    /// </summary>
    [Theory]
    [InlineData(" k7p2qx ", "K7P2QX")]
    [InlineData("K7P2QX/../x", null)]
    [InlineData("K7 P2", null)]
    [InlineData("ÄBC1", null)]
    [InlineData("ABCDEFGHJKLMN", null)]
    [InlineData("", null)]
    public void AClassCodeIsLettersAndDigits(string typed, string? code) => Assert.Equal(code, ClassAddress.Code(typed));
}
