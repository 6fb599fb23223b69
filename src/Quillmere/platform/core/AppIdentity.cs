namespace Quillmere.Platform.Core;

/// <summary>
/// Who the app is, as far as the engine layer needs to know: the name of its data folder (and window),
/// the environment variable that moves that folder, its log file, the option and variable that point at
/// a browser, and the name of the object through which pages post messages. The program sets
/// <see cref="App.Identity"/> once at start, before anything reads it.
/// </summary>
public sealed record AppIdentity
{
    /// <summary>The app's name: the data folder's name and the window's title.</summary>
    public required string Name { get; init; }

    /// <summary>The environment variable that, when set, is the data directory.</summary>
    public required string DataDirectoryVariable { get; init; }

    public required string LogFileName { get; init; }

    /// <summary>The command-line option and the environment variable that name the browser to use.</summary>
    public required string BrowserOption { get; init; }

    public required string BrowserVariable { get; init; }

    /// <summary>Pages post messages through <c>window.NAME.postMessage(text)</c>.</summary>
    public required string PageBridgeName { get; init; }

    /// <summary>A neutral identity for hosts that give none.</summary>
    public static AppIdentity Unnamed { get; } = new()
    {
        Name = "App",
        DataDirectoryVariable = "APP_DATA_DIR",
        LogFileName = "app.log",
        BrowserOption = "--browser",
        BrowserVariable = "APP_BROWSER",
        PageBridgeName = "app",
    };
}
