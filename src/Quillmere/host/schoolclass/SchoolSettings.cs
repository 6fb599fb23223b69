using System.Text.Json;

using Quillmere.Platform.Core;

namespace Quillmere.Host;

/// <summary>
/// The school-wide settings file that IT deploys on every student's computer: the school's record
/// server, optionally a class every game on the computer joins, and whether students may change that
/// class. Read once at start, never written. A missing file means no school settings; a damaged or
/// unreadable one is logged and ignored, as is a value of the wrong kind. Plain data; any thread.
/// </summary>
public sealed record SchoolSettings
{
    /// <summary>The environment variable naming another file to read instead (to try a file out, and for tests).</summary>
    public const string FileVariable = "QUILLMERE_SCHOOL_SETTINGS";

    public const string FileName = "settings.json";

    /// <summary>The school server's base address ("http://192.168.1.5:8787"), cleaned; null when not given or not valid.</summary>
    public string? Server { get; init; }

    /// <summary>The class every game on this computer records to unless a student joins another; null for none.</summary>
    public string? ClassCode { get; init; }

    /// <summary>Whether a student may join another class (or leave the school's one) from Settings.</summary>
    public bool StudentsMayChangeClass { get; init; } = true;

    /// <summary>The school's class address, when the file gives both a server and a class code.</summary>
    public string? ClassRecordUrl => Server != null && ClassCode != null ? ClassAddress.RecordUrl(Server, ClassCode) : null;

    /// <summary>
    /// The file for this system: the variable's file when set, else /etc/quillmere/settings.json on Linux,
    /// /Library/Application Support/Quillmere/settings.json on macOS, and Quillmere\settings.json in the
    /// system-wide application data folder (%ProgramData%) on Windows.
    /// </summary>
    public static string DefaultPath(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (environment(FileVariable) is { Length: > 0 } named) return named;
        if (OperatingSystem.IsLinux()) return "/etc/quillmere/" + FileName;
        if (OperatingSystem.IsMacOS()) return "/Library/Application Support/Quillmere/" + FileName;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.CommonApplicationData), "Quillmere", FileName);
    }

    private const long MaxBytes = 64 * 1024;

    /// <summary>The settings in <paramref name="path"/>, or null when there is no such file or it cannot be used.</summary>
    public static SchoolSettings? Load(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            // IT's file is never read whole when it is absurdly large, nor moved: it is not the game's to change.
            if (info.Length > MaxBytes)
            {
                Log.Warning("School settings: {0} is {1} bytes long, more than the {2} it may be; it is ignored", path, info.Length, MaxBytes);
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("School settings: {0} could not be read ({1}); it is ignored", path, e.Message);
            return null;
        }
        try
        {
            var read = Read(text, path);
            Log.Info("School settings from {0}: server {1}, class {2}{3}", path, read.Server ?? "none", read.ClassCode ?? "none",
                read.StudentsMayChangeClass ? "" : " (students may not change it)");
            return read;
        }
        catch (JsonException e)
        {
            Log.Warning("School settings: {0} is not a JSON object of settings ({1}); it is ignored", path, e.Message);
            return null;
        }
    }

    /// <summary>Reads the file's text; keys are matched without regard to case, unknown keys are ignored.</summary>
    public static SchoolSettings Read(string text, string path)
    {
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file holds a " + document.RootElement.ValueKind + ", not an object");
        string? server = null, code = null;
        var mayChange = true;
        foreach (var property in document.RootElement.EnumerateObject())
        {
            var value = property.Value;
            switch (property.Name.ToLowerInvariant())
            {
                case "server":
                    server = Text(value, property.Name, path) is { } s ? ClassAddress.Server(s) ?? Invalid(property.Name, s, path) : null;
                    break;
                case "classcode":
                    code = Text(value, property.Name, path) is { } c ? ClassAddress.Code(c) ?? Invalid(property.Name, c, path) : null;
                    break;
                case "studentsmaychangeclass":
                    if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) mayChange = value.GetBoolean();
                    else Log.Warning("School settings: {0} in {1} must be true or false; students may change the class", property.Name, path);
                    break;
            }
        }
        if (code != null && server == null)
        {
            Log.Warning("School settings: {0} gives a class code but no server; the class is ignored", path);
            code = null;
        }
        return new SchoolSettings { Server = server, ClassCode = code, StudentsMayChangeClass = mayChange || code == null };
    }

    private static string? Text(JsonElement value, string key, string path)
    {
        if (value.ValueKind == JsonValueKind.String) return value.GetString() is { Length: > 0 } s ? s : null;
        if (value.ValueKind != JsonValueKind.Null) Log.Warning("School settings: {0} in {1} must be text; it is ignored", key, path);
        return null;
    }

    private static string? Invalid(string key, string value, string path)
    {
        Log.Warning("School settings: {0} \"{1}\" in {2} is not valid; it is ignored", key, ClassAddress.Shorten(value), path);
        return null;
    }
}
