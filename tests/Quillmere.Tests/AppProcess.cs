using System.Diagnostics;

namespace Quillmere.Tests;

/// <summary>Runs the built app as a child process, with a fresh data directory of its own.</summary>
internal static class AppProcess
{
    /// <summary>Runs the app headless or in no window at all; returns its exit code and output.</summary>
    public static (int Code, string Output) Run(params string[] args) => RunIn(null, args);

    /// <summary>Runs the app with <paramref name="dataDirectory"/> as its data directory (null: a fresh one).</summary>
    public static (int Code, string Output) RunIn(string? dataDirectory, params string[] args) =>
        RunFor(TimeSpan.FromMinutes(2), dataDirectory, null, args);

    /// <summary>
    /// Runs the app as <see cref="RunIn"/> does, with <paramref name="environment"/> added to its
    /// environment, failing when it has not finished within <paramref name="limit"/>. The record address
    /// of the test's own environment (QUILLMERE_RECORD_URL) is left out: a test names its record server, or has none.
    /// </summary>
    public static (int Code, string Output) RunFor(TimeSpan limit, string? dataDirectory, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var dll = typeof(Program).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["QUILLMERE_DATA_DIR"] = dataDirectory ?? Directory.CreateTempSubdirectory("quillmere-data").FullName;
        start.Environment.Remove("QUILLMERE_RECORD_URL");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            Assert.Fail($"the app did not finish within {limit.TotalSeconds:0} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Runs the app in a real window; fails at once when there is no display.</summary>
    public static (int Code, string Output) RunWindowed(params string[] args)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: run the window tests under xvfb-run (DISPLAY is not set).");
        return Run(args);
    }
}
