/*
 * Turns the argument list and two environment variables into one immutable RunOptions, or throws
 * CommandLineException at the first thing it cannot accept. Parse reads the environment first,
 * then folds each argument into a new copy of the record, so a later repeat of an option replaces
 * the earlier one. The helpers at the end check values and name the offending option in their
 * message. Program.Main catches the exception, prints it with the usage text and returns 2.
 */
using System.Globalization;

namespace Quillmere;

/// <summary>What the command line asks for.</summary>
public sealed record RunOptions
{
    public bool Help { get; init; }

    /// <summary>
    /// Also set by --serve-only; Program tests ServeOnly first, so that mode wins when both are
    /// true.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Not checked while parsing: the scene names are known only once the engine has registered
    /// them, so Program.Run rejects an unknown one.
    /// </summary>
    public string? Scene { get; init; }

    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? InputScript { get; init; }

    /// <summary>
    /// Null leaves the random numbers unseeded by Program, while 0 is a seed like any other.
    /// </summary>
    public int? Seed { get; init; }

    public string? ContentDirectory { get; init; }

    public bool ServeOnly { get; init; }

    public int? Port { get; init; }

    /// <summary>The record address from --record-url.</summary>
    public string? CommandLineRecordUrl { get; init; }

    /// <summary>The record address from the environment variable.</summary>
    public string? EnvironmentRecordUrl { get; init; }

    /// <summary>The record address given to this run, the command line winning over the environment.</summary>
    public string? RecordUrl => CommandLineRecordUrl ?? EnvironmentRecordUrl;

    /// <summary>
    /// One property serves both sources, since --browser simply overwrites the environment's value;
    /// the record address keeps its two apart because ClassMembership takes them separately.
    /// </summary>
    public string? Browser { get; init; }
}

/// <summary>A command line that cannot be run; the message is one line for the user.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Parses the program's options. Unknown options and bad values raise <see cref="CommandLineException"/>.</summary>
public static class CommandLine
{
    public const string Usage = """
        usage: quillmere [options]
          --headless             run without a window (the engine, web view and server still run)
          --scene NAME           start in scene NAME instead of the first scene
          --frames N             quit after N frames
          --screenshot FILE      save the last frame as a PNG file
          --input-script FILE    replay timed input (keys, pointer) from FILE
          --seed N               seed the game's random numbers (a replay then plays the same)
          --content DIR          serve the web content in DIR instead of the packed content
          --serve-only           run only the embedded web server, headless
          --port N               port for the embedded web server (0 picks a free one)
          --record-url URL       address of the record script (or QUILLMERE_RECORD_URL)
          --browser PATH         the Chromium-family browser to use (or QUILLMERE_BROWSER)
          --help                 show this text
        """;

    public static RunOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var o = new RunOptions
        {
            EnvironmentRecordUrl = NonEmpty(environment(GameIdentity.RecordUrlVariable)),
            Browser = NonEmpty(environment(GameIdentity.Value.BrowserVariable)),
        };
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument and moves the loop past it: with "--frames 10 --seed 3", i
            // goes from 0 to 1 here and the loop's own step lands on "--seed". Anything starting
            // with "--" counts as a missing value.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{arg} needs a value");
                return args[++i];
            }
            // Help does not end the parse, so a bad option after --help still throws.
            o = arg switch
            {
                "--help" or "-h" => o with { Help = true },
                "--headless" => o with { Headless = true },
                "--scene" => o with { Scene = Value() },
                "--frames" => o with { Frames = Number(arg, Value(), 1, int.MaxValue) },
                "--screenshot" => o with { ScreenshotPath = Value() },
                "--input-script" => o with { InputScript = ExistingFile(arg, Value()) },
                "--seed" => o with { Seed = Number(arg, Value(), 0, int.MaxValue) },
                "--content" => o with { ContentDirectory = ExistingDirectory(arg, Value()) },
                "--serve-only" => o with { ServeOnly = true, Headless = true },
                "--port" => o with { Port = Number(arg, Value(), 0, 65535) },
                "--record-url" => o with { CommandLineRecordUrl = Url(arg, Value()) },
                "--browser" => o with { Browser = Value() },
                _ => throw new CommandLineException($"unknown option {arg}"),
            };
        }
        // Called only for its exception. A malformed variable is ignored when --record-url
        // overrides it.
        if (o.CommandLineRecordUrl == null && o.EnvironmentRecordUrl != null) Url(GameIdentity.RecordUrlVariable, o.EnvironmentRecordUrl);
        return o;
    }

    /// <summary>
    /// Blank counts as unset, which lets the ?? in RecordUrl work.
    /// </summary>
    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static int Number(string option, string value, int min, int max)
    {
        // NumberStyles.None admits digits alone, so "-1", "+5" and " 5" fail, as does anything
        // beyond int. Both bounds are inclusive: 65535 is a valid port, 65536 is not.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new CommandLineException($"{option} needs a whole number from {min} to {max}, not \"{value}\"");
        return n;
    }

    /// <summary>
    /// The full path keeps the result independent of later changes to the working directory.
    /// </summary>
    private static string ExistingFile(string option, string path) =>
        File.Exists(path) ? Path.GetFullPath(path) : throw new CommandLineException($"{option}: no file \"{path}\"");

    private static string ExistingDirectory(string option, string path) =>
        Directory.Exists(path) ? Path.GetFullPath(path) : throw new CommandLineException($"{option}: no directory \"{path}\"");

    /// <summary>
    /// The scheme test is needed because absolute addresses include file and ftp ones. The text is
    /// returned as typed, not normalised.
    /// </summary>
    private static string Url(string option, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? value
            : throw new CommandLineException($"{option} needs an http or https address, not \"{value}\"");
}
