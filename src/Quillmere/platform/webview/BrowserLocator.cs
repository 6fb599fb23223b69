using Quillmere.Platform.Core;

namespace Quillmere.Platform.WebView;

/// <summary>Where the browser is, or why none was found; <see cref="Message"/> is for the player.</summary>
public sealed record BrowserSearch(string? Path, string? Message)
{
    public bool Found => Path != null;
}

/// <summary>
/// Finds a Chromium-family browser: the configured path (the identity's browser option or variable) when one is
/// given, else the first of the usual program names on PATH (the headless shell before full browsers), else the places where Chrome, Chromium and
/// Edge install themselves on Windows and macOS. Pure file-system lookups; any thread.
/// </summary>
public static class BrowserLocator
{
    // The headless shell comes first: it is the build made for a driven off-screen view and draws the
    // pages the same with about half the memory of the full browser, which is the fallback.
    public static readonly IReadOnlyList<string> ProgramNames =
        ["chromium-headless-shell", "chromium", "chromium-browser", "google-chrome", "google-chrome-stable", "microsoft-edge"];

    public static string NotFoundMessage =>
        "No web browser was found, so the pages cannot be shown. Install the \"chromium\" package " +
        $"(sudo apt-get install chromium), or set {App.Identity.BrowserOption} PATH or {App.Identity.BrowserVariable} to a Chromium-family browser.";

    /// <param name="configured">The path the user gave, or null.</param>
    /// <param name="searchPath">The PATH value to search; null reads the process's PATH.</param>
    /// <param name="installPlaces">Full paths tried after PATH; null takes <see cref="InstallPlaces"/> for this system.</param>
    public static BrowserSearch Find(string? configured, string? searchPath = null, IReadOnlyList<string>? installPlaces = null)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            // A bare name is looked up on PATH like the defaults; a path must point at a file.
            var given = configured.Contains(Path.DirectorySeparatorChar) || configured.Contains('/')
                ? (IsExecutableFile(configured) ? Path.GetFullPath(configured) : null)
                : OnPath(configured, searchPath);
            return given != null
                ? new BrowserSearch(ThroughLauncher(given), null)
                : new BrowserSearch(null,
                    $"The browser \"{configured}\" set by {App.Identity.BrowserOption} or {App.Identity.BrowserVariable} was not found. " +
                    "Point it at a Chromium-family browser, or install the \"chromium\" package (sudo apt-get install chromium).");
        }
        foreach (var name in ProgramNames)
        {
            if (OnPath(name, searchPath) is { } found) return new BrowserSearch(ThroughLauncher(found), null);
        }
        foreach (var place in installPlaces ?? InstallPlaces(Environment.GetEnvironmentVariable))
        {
            if (IsExecutableFile(place)) return new BrowserSearch(Path.GetFullPath(place), null);
        }
        return new BrowserSearch(null, NotFoundMessage);
    }

    /// <summary>Where the browsers install themselves on this system, in order of preference (none on Linux, where PATH has them).</summary>
    public static IReadOnlyList<string> InstallPlaces(Func<string, string?> environment) =>
        OperatingSystem.IsWindows() ? WindowsInstallPlaces(environment)
        : OperatingSystem.IsMacOS() ? MacInstallPlaces(environment("HOME"))
        : [];

    /// <summary>Chrome, Chromium, then Edge, each for all users (64- and 32-bit Program Files) and then for this user only.</summary>
    public static IReadOnlyList<string> WindowsInstallPlaces(Func<string, string?> environment)
    {
        string[][] programs = [["Google", "Chrome", "Application", "chrome.exe"], ["Chromium", "Application", "chrome.exe"], ["Microsoft", "Edge", "Application", "msedge.exe"]];
        var roots = new[] { "ProgramFiles", "ProgramW6432", "ProgramFiles(x86)", "LOCALAPPDATA" }
            .Select(environment)
            .OfType<string>()
            .Where(r => r.Trim().Length > 0)
            .Distinct(StringComparer.OrdinalIgnoreCase)
            .ToList();
        return programs.SelectMany(p => roots.Select(r => Path.Combine([r, .. p]))).ToList();
    }

    /// <summary>Chrome, Chromium, then Edge, in /Applications and then in the user's own Applications folder.</summary>
    public static IReadOnlyList<string> MacInstallPlaces(string? home, string system = "/Applications")
    {
        string[] bundles = ["Google Chrome", "Chromium", "Microsoft Edge"];
        var roots = string.IsNullOrWhiteSpace(home) ? [system] : new[] { system, Path.Combine(home, "Applications") };
        return bundles.SelectMany(b => roots.Select(r => Path.Combine(r, b + ".app", "Contents", "MacOS", b))).ToList();
    }

    /// <summary>
    /// The program a launcher script runs, when the script is only "#!..." and one line running an absolute
    /// path with "$@" as its child (Debian's launcher of the headless shell is one): a stop sent to such a
    /// launcher never reaches the browser, which would be left running. Any other file is returned as it is.
    /// </summary>
    public static string ThroughLauncher(string path)
    {
        const string passAll = " \"$@\"";
        try
        {
            if (OperatingSystem.IsWindows() || new FileInfo(path).Length > 512) return path;
            var lines = File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
            if (lines.Length != 2 || !lines[0].StartsWith("#!", StringComparison.Ordinal) || !lines[1].EndsWith(passAll, StringComparison.Ordinal))
                return path;
            var program = lines[1][..^passAll.Length];
            return Path.IsPathRooted(program) && !program.Contains(' ') && IsExecutableFile(program) ? program : path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    private static string? OnPath(string name, string? searchPath)
    {
        searchPath ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var candidate in OperatingSystem.IsWindows() ? [name + ".exe", name] : new[] { name })
            {
                var full = Path.Combine(dir, candidate);
                if (IsExecutableFile(full)) return Path.GetFullPath(full);
            }
        }
        return null;
    }

    private static bool IsExecutableFile(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        return (File.GetUnixFileMode(path) & anyExecute) != 0;
    }
}
