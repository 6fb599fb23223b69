using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;

namespace Quillmere.Host;

/// <summary>
/// The player's settings, kept in "settings.json" in the data directory: music and effects volume,
/// mute, full screen, the window's size and place, the pages' text size, and the class the player joined
/// (the school server's address, the class code and name). Read at start (a missing file gives the
/// defaults; a damaged or absurdly large one is set aside, see <see cref="DataFile"/>), written whole through a temporary file and a rename, so a crash
/// mid-write leaves the old file. Plain data; main thread.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "settings.json";

    public float musicVolume = 0.8f;
    public float effectsVolume = 1f;
    public bool muted;
    public bool fullScreen;
    public int windowWidth = 1280;
    public int windowHeight = 720;
    public int? windowX;
    public int? windowY;

    /// <summary>The pages' zoom: 1 is as designed; kept within <see cref="MinTextSize"/>..<see cref="MaxTextSize"/>.</summary>
    public float pageTextSize = 1f;

    /// <summary>The school server's base address as last used for joining; kept when the player leaves the class.</summary>
    public string? classServer;

    /// <summary>The code of the class the player joined, or null for none.</summary>
    public string? classCode;

    /// <summary>The joined class's name as the server gave it.</summary>
    public string? className;

    public const float MinTextSize = 0.8f;
    public const float MaxTextSize = 1.6f;

    public static string PathIn(string directory) => Path.Combine(directory, FileName);

    /// <summary>The largest settings file read; the app writes well under a kilobyte.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>The settings in <paramref name="directory"/>; a file too large or damaged is set aside and the defaults used.</summary>
    public static AppSettings Load(string directory)
    {
        var path = PathIn(directory);
        var text = DataFile.ReadText(path, MaxFileBytes, "Settings");
        if (text == null) return new AppSettings();
        if (Json.TryRead<AppSettings>(text, out var read) && read != null) return read.Checked();
        DataFile.SetAside(path, "Settings", "not a JSON object of settings; the defaults are used");
        return new AppSettings();
    }

    public void Save(string directory)
    {
        var path = PathIn(directory);
        try
        {
            Directory.CreateDirectory(directory);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, Json.Write(this));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Settings: {0} could not be written: {1}", path, e.Message);
        }
    }

    /// <summary>
    /// Reads the player's settings from <paramref name="directory"/> and gives the engine an audio mixer and
    /// window settings that follow them, all three as services.
    /// </summary>
    public static AppSettings LoadInto(Engine engine, string directory)
    {
        var settings = Load(directory);
        settings.GiveTo(engine);
        return settings;
    }

    /// <summary>Gives the engine these settings and an audio mixer and window settings that follow them, as services.</summary>
    public void GiveTo(Engine engine)
    {
        var mixer = new AudioMixer();
        var window = new WindowSettings();
        ApplyTo(mixer, window);
        engine.Services.Set(this);
        engine.Services.Set(mixer);
        engine.Services.Set(window);
    }

    /// <summary>Hands the volumes and the window's wishes to the engine's mixer and window settings.</summary>
    public void ApplyTo(AudioMixer mixer, WindowSettings window)
    {
        mixer.MusicVolume = musicVolume;
        mixer.EffectsVolume = effectsVolume;
        mixer.Muted = muted;
        window.FullScreen = fullScreen;
        window.Width = windowWidth;
        window.Height = windowHeight;
        window.X = windowX;
        window.Y = windowY;
    }

    /// <summary>Takes back what the window ended with.</summary>
    public void TakeFrom(WindowSettings window)
    {
        fullScreen = window.FullScreen;
        windowWidth = window.Width;
        windowHeight = window.Height;
        windowX = window.X;
        windowY = window.Y;
    }

    /// <summary>The class the player joined, when both its server and code are usable.</summary>
    public (string Server, string Code)? JoinedClass() =>
        ClassAddress.Server(classServer) is { } server && ClassAddress.Code(classCode) is { } code ? (server, code) : null;

    private AppSettings Checked()
    {
        // A hand-edited file may hold anything: an unusable server or code is no class.
        classServer = ClassAddress.Server(classServer);
        classCode = ClassAddress.Code(classCode);
        if (classCode == null) className = null;
        musicVolume = Unit(musicVolume, 0.8f);
        effectsVolume = Unit(effectsVolume, 1f);
        pageTextSize = float.IsFinite(pageTextSize) ? Math.Clamp(pageTextSize, MinTextSize, MaxTextSize) : 1f;
        windowWidth = Math.Clamp(windowWidth, 480, 7680);
        windowHeight = Math.Clamp(windowHeight, 270, 4320);
        return this;
    }

    private static float Unit(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
}
