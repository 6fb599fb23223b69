using Quillmere.Platform.Core;

namespace Quillmere;

/// <summary>The game's identity as the engine layer uses it: data folder, log file, settings and page bridge names.</summary>
public static class GameIdentity
{
    public static AppIdentity Value { get; } = new()
    {
        Name = "Quillmere",
        DataDirectoryVariable = "QUILLMERE_DATA_DIR",
        LogFileName = "quillmere.log",
        BrowserOption = "--browser",
        BrowserVariable = "QUILLMERE_BROWSER",
        PageBridgeName = "quillmere",
    };

    /// <summary>The environment variable that gives the record script's address.</summary>
    public const string RecordUrlVariable = "QUILLMERE_RECORD_URL";
}
