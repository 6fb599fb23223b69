using Quillmere.Platform.Core;

namespace Quillmere.Platform.WebView;

/// <summary>Where the browser is, or why none was found; <see cref="Message"/> is for the player.</summary>
public sealed record BrowserSearch(string? Path, string? Message)
{
    public bool Found => Path != null;
}

/// <summary>
/// Finds a Chromium-family browser: the configured path (the identity's browser option or variable) when one is
/// given, else the first of the usual program names on PATH. Pure file-system lookups; any thread.
/// </summary>
public static class BrowserLocator
{
    public static readonly IReadOnlyList<string> ProgramNames =
        ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable", "microsoft-edge"];

    public static string NotFoundMessage =>
        "No web browser was found, so the pages cannot be shown. Install the \"chromium\" package " +
        $"(sudo apt-get install chromium), or set {App.Identity.BrowserOption} PATH or {App.Identity.BrowserVariable} to a Chromium-family browser.";

    /// <param name="configured">The path the user gave, or null.</param>
    /// <param name="searchPath">The PATH value to search; null reads the process's PATH.</param>
    public static BrowserSearch Find(string? configured, string? searchPath = null)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            // A bare name is looked up on PATH like the defaults; a path must point at a file.
            var given = configured.Contains(Path.DirectorySeparatorChar) || configured.Contains('/')
                ? (IsExecutableFile(configured) ? Path.GetFullPath(configured) : null)
                : OnPath(configured, searchPath);
            return given != null
                ? new BrowserSearch(given, null)
                : new BrowserSearch(null,
                    $"The browser \"{configured}\" set by {App.Identity.BrowserOption} or {App.Identity.BrowserVariable} was not found. " +
                    "Point it at a Chromium-family browser, or install the \"chromium\" package (sudo apt-get install chromium).");
        }
        foreach (var name in ProgramNames)
        {
            if (OnPath(name, searchPath) is { } found) return new BrowserSearch(found, null);
        }
        return new BrowserSearch(null, NotFoundMessage);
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
