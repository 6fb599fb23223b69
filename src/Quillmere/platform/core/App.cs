using System.Diagnostics;
using System.Reflection;

using Quillmere.Platform.Assets;

namespace Quillmere.Platform.Core;

/// <summary>
/// Application services: the version text, the persistent-storage root and the app data directory,
/// quitting, and opening an address in the system browser. Set up once at start; read from any thread.
/// </summary>
public static class App
{
    private static string? dataRoot;

    /// <summary>The app's name and setting names; set by the program at start.</summary>
    public static AppIdentity Identity { get; set; } = AppIdentity.Unnamed;

    /// <summary>The app's version, e.g. "0.1.0".</summary>
    public static string Version { get; } =
        typeof(App).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(App).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>
    /// Root of the user's persistent storage for the app: the identity's data directory variable when
    /// set, else $XDG_DATA_HOME/NAME, else ~/.local/share/NAME (the platform's equivalent elsewhere).
    /// </summary>
    public static string PersistentDataPath
    {
        get => dataRoot ??= DefaultDataRoot();
        set => dataRoot = value;
    }

    /// <summary>The packed web content the embedded server serves; null means no content (every file is missing).</summary>
    public static IPackedAssets? Assets { get; set; }

    /// <summary>The app data directory (the log file lives here); inside the persistent root.</summary>
    public static string DataPath => PersistentDataPath;

    /// <summary>Opens http, https and mailto addresses in the system browser; replaceable for tests.</summary>
    public static Action<string> UrlOpener { get; set; } = OpenWithSystem;

    public static void Quit() => Engine.Current?.Quit();

    public static void OpenUrl(string url) => UrlOpener(url);

    private static string DefaultDataRoot()
    {
        var overridden = Environment.GetEnvironmentVariable(Identity.DataDirectoryVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
        return Path.Combine(baseDir, Identity.Name);
    }

    private static void OpenWithSystem(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            // The address goes as one argument, never through a shell.
            var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
        }
        catch (Exception e)
        {
            Log.Warning("Couldn't open {0}: {1}", url, e.Message);
        }
    }
}
