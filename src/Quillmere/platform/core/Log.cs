using System.Globalization;
using System.Text;

namespace Quillmere.Platform.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One written log line.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, DateTime Time);

/// <summary>
/// The engine's log. Callable from any thread: each line is formatted on the caller's thread, then
/// written under one lock to the console, to the log file (once <see cref="OpenFile"/> has been called)
/// and to every live <see cref="LogCapture"/>. Formats use "{0}"-style placeholders; a format that does
/// not match its arguments is written as it stands with the arguments appended, never thrown.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static StreamWriter? file;

    /// <summary>Whether lines are echoed to the console (tests switch it off to keep output short).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Path of the open log file, or null.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string format, params object?[]? args) => Write(LogLevel.Info, format, args);

    public static void Warning(string format, params object?[]? args) => Write(LogLevel.Warning, format, args);

    public static void Error(string format, params object?[]? args) => Write(LogLevel.Error, format, args);

    /// <summary>Opens (appending) the log file "quillmere.log" in <paramref name="directory"/>.</summary>
    public static void OpenFile(string directory)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, "quillmere.log");
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        lock (Gate)
        {
            file?.Dispose();
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
        }
    }

    /// <summary>Closes the log file; later lines go only to the console and captures.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    /// <summary>Starts capturing every line written from now until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (Gate) Captures.Add(capture);
        return capture;
    }

    internal static void Release(LogCapture capture)
    {
        lock (Gate) Captures.Remove(capture);
    }

    public static string Format(string format, object?[]? args)
    {
        // A lone null argument arrives as a null array.
        args ??= new object?[] { null };
        if (args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " " + string.Join(" ", args);
        }
    }

    private static void Write(LogLevel level, string format, object?[]? args)
    {
        var line = new LogLine(level, Format(format, args), DateTime.Now);
        lock (Gate)
        {
            if (ConsoleEnabled)
            {
                var writer = level == LogLevel.Info ? Console.Out : Console.Error;
                writer.WriteLine(Decorate(line));
            }
            try
            {
                file?.WriteLine(line.Time.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + Decorate(line));
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it.
            }
            foreach (var capture in Captures) capture.Add(line);
        }
    }

    private static string Decorate(LogLine line) => line.Level switch
    {
        LogLevel.Warning => "[warning] " + line.Text,
        LogLevel.Error => "[error] " + line.Text,
        _ => line.Text,
    };
}

/// <summary>Collects log lines while it lives; thread-safe. Dispose to stop collecting.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> lines = new();

    internal void Add(LogLine line)
    {
        lock (lines) lines.Add(line);
    }

    /// <summary>A snapshot of the lines captured so far, in the order they were written.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (lines) return lines.ToArray();
        }
    }

    /// <summary>The texts captured so far.</summary>
    public IReadOnlyList<string> Texts => Lines.Select(l => l.Text).ToArray();

    public bool Contains(string text) => Lines.Any(l => l.Text == text);

    public int Count(string text) => Lines.Count(l => l.Text == text);

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    public void Dispose() => Log.Release(this);
}
