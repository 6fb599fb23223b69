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
/// The engine's log. Callable from any thread: each line is formatted on the caller's thread and handed
/// to every live <see cref="LogCapture"/> at once; one background writer then puts the lines, in order,
/// on the console and in the log file (once <see cref="OpenFile"/> has been called). <see cref="Flush"/>
/// and <see cref="CloseFile"/> wait for it; so does the end of the process. Formats use "{0}"-style placeholders; a format that does
/// not match its arguments is written as it stands with the arguments appended, never thrown.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static readonly Queue<LogLine> Pending = new();
    private static StreamWriter? file;
    private static Thread? writer;
    private static bool writing;
    // True while the writer waits for lines with nothing to do: only then does a new line wake it.
    private static bool writerIdle;
    private static int flushers;

    // How long the writer gathers lines after a batch, so a busy caller does not wake it for every line.
    private static readonly TimeSpan GatherTime = TimeSpan.FromMilliseconds(10);

    /// <summary>Whether lines are echoed to the console (tests switch it off to keep output short).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Path of the open log file, or null.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string format, params object?[]? args) => Write(LogLevel.Info, format, args);

    public static void Warning(string format, params object?[]? args) => Write(LogLevel.Warning, format, args);

    public static void Error(string format, params object?[]? args) => Write(LogLevel.Error, format, args);

    /// <summary>A log file that has reached this size is moved aside (name.1.log, older ones up to
    /// name.N.log, N = <see cref="KeptFiles"/>) and a new one begun: at opening and while writing.</summary>
    public static long MaxFileBytes { get; set; } = 10 * 1024 * 1024;

    public const int KeptFiles = 4;

    /// <summary>Opens (appending) the app's log file (<see cref="AppIdentity.LogFileName"/>) in <paramref name="directory"/>.</summary>
    public static void OpenFile(string directory)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, App.Identity.LogFileName);
        // Lines written before the file opens go where they were meant to go, not into this file.
        Flush();
        lock (Gate)
        {
            file?.Dispose();
            FilePath = path;
            file = OpenRotated(path);
        }
    }

    /// <summary>
    /// Writes an exception nobody caught, with its stack trace, and where the log is, then waits until
    /// both are on the console and in the file. Called by the process's last-chance handler.
    /// </summary>
    public static void WriteUnhandled(object? exception, bool terminating)
    {
        Error("Unhandled exception on thread \"{0}\"{1}: {2}", Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture),
            terminating ? " (the app ends)" : "", exception);
        if (FilePath != null) Error("The log is in {0}", FilePath);
        Flush();
    }

    // Moves a full file aside, the older ones one place down, and opens the file for appending.
    private static StreamWriter? OpenRotated(string path)
    {
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes)
            {
                var stem = Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path));
                var extension = Path.GetExtension(path);
                File.Delete($"{stem}.{KeptFiles}{extension}");
                for (var i = KeptFiles - 1; i >= 1; i--)
                    if (File.Exists($"{stem}.{i}{extension}")) File.Move($"{stem}.{i}{extension}", $"{stem}.{i + 1}{extension}");
                File.Move(path, $"{stem}.1{extension}");
            }
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file {path} cannot be written: {e.Message}");
            return null;
        }
    }

    /// <summary>Closes the log file once every line written so far is in it; later lines go only to the
    /// console and captures.</summary>
    public static void CloseFile()
    {
        Flush();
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

    /// <summary>Waits until every line written so far has reached the console and the file.</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            flushers++;
            try
            {
                // Cuts the writer's gathering short.
                Monitor.PulseAll(Gate);
                while (Pending.Count > 0 || writing)
                    if (!Monitor.Wait(Gate, TimeSpan.FromSeconds(5))) return;
            }
            finally
            {
                flushers--;
            }
        }
    }

    // Captures see a line at once; the console and the file get it from one background writer, so a
    // caller (the main thread above all) never waits on terminal or disk output.
    private static void Write(LogLevel level, string format, object?[]? args)
    {
        var line = new LogLine(level, Format(format, args), DateTime.Now);
        lock (Gate)
        {
            foreach (var capture in Captures) capture.Add(line);
            Pending.Enqueue(line);
            if (writer == null) StartWriter();
            else if (writerIdle) Monitor.PulseAll(Gate);
        }
    }

    private static void StartWriter()
    {
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "Log writer" };
        writer.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        AppDomain.CurrentDomain.UnhandledException += (_, e) => WriteUnhandled(e.ExceptionObject, e.IsTerminating);
    }

    private static void WriteLoop()
    {
        var batch = new List<LogLine>();
        while (true)
        {
            StreamWriter? target;
            bool echo;
            lock (Gate)
            {
                writing = false;
                Monitor.PulseAll(Gate);
                if (flushers == 0) Monitor.Wait(Gate, GatherTime);
                while (Pending.Count == 0)
                {
                    writerIdle = true;
                    Monitor.Wait(Gate);
                    writerIdle = false;
                }
                batch.Clear();
                while (Pending.Count > 0) batch.Add(Pending.Dequeue());
                writing = true;
                target = file;
                echo = ConsoleEnabled;
            }
            foreach (var line in batch)
            {
                try
                {
                    if (echo) (line.Level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(Decorate(line));
                    target?.WriteLine(line.Time.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + Decorate(line));
                    if (target != null && target.BaseStream.Length >= MaxFileBytes) target = Rotate(target);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // A full disk or a closed file must not take the game down with it.
                }
            }
        }
    }

    // Called by the writer only, which alone writes the file.
    private static StreamWriter? Rotate(StreamWriter full)
    {
        lock (Gate)
        {
            if (file != full || FilePath == null) return file;
            full.Dispose();
            file = OpenRotated(FilePath);
            return file;
        }
    }

    // What reaches the console and the file; captures keep the exact text.
    private static string Decorate(LogLine line) => line.Level switch
    {
        LogLevel.Warning => "[warning] " + LogText.ForOutput(line.Text),
        LogLevel.Error => "[error] " + LogText.ForOutput(line.Text),
        _ => LogText.ForOutput(line.Text),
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
