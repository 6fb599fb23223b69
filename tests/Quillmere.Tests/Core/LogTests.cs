/*
 * Tests the process-wide log: lines written from many threads, mismatched formats, captures, text
 * made fit for output, file rollover and unhandled exceptions. The tests that open a file do so in
 * a fresh temporary directory, write through the static Log, close it and compare quillmere.log,
 * or a capture, with the expected text. Since Log's settings are static, those tests save
 * ConsoleEnabled, and where needed MaxFileBytes, and put them back in a finally block. Several
 * tests tag their lines with a GUID, so lines logged by other code can be told apart.
 */
using Quillmere.Platform.Core;

namespace Quillmere.Tests.Core;

// The log file and the console switch are process-wide, like the engine.
[Collection(EngineCollection.Name)]
public sealed class LogTests
{
    [Fact]
    public void LinesFromManyThreadsArriveOnceAndWholeInCaptureAndFile()
    {
        const int threads = 16, perThread = 1000;
        var run = Guid.NewGuid().ToString("N");
        var padding = new string('x', 200); // long lines make a torn write visible
        var dir = Directory.CreateTempSubdirectory("quillmere-log-");
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Log.OpenFile(dir.FullName);
            using var capture = Log.Capture();
            // Holds the workers until all 16 have arrived, so that their writes overlap instead of
            // running thread after thread.
            using var start = new Barrier(threads);
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < perThread; i++)
                {
                    // The level follows from the index, which lets the file check below work out
                    // the prefix a line must carry.
                    switch (i % 3)
                    {
                        case 0: Log.Info("{0} {1}-{2} {3}", run, t, i, padding); break;
                        case 1: Log.Warning("{0} {1}-{2} {3}", run, t, i, padding); break;
                        default: Log.Error("{0} {1}-{2} {3}", run, t, i, padding); break;
                    }
                }
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => Assert.True(w.Join(TimeSpan.FromMinutes(2))));
            Log.CloseFile();

            // Threads interleave in no fixed order, so both sides are sorted. Comparing the full
            // lists of 16,000 texts then catches a lost, doubled or torn line alike.
            var expected = Enumerable.Range(0, threads)
                .SelectMany(t => Enumerable.Range(0, perThread).Select(i => $"{run} {t}-{i} {padding}"))
                .Order(StringComparer.Ordinal).ToList();
            var captured = capture.Texts.Where(x => x.StartsWith(run, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(expected, captured);

            // File lines: "yyyy-MM-dd HH:mm:ss.fff " then "[warning] " / "[error] " / nothing, then the text.
            var fileTexts = File.ReadAllLines(Path.Combine(dir.FullName, "quillmere.log"))
                .Where(l => l.Contains(run, StringComparison.Ordinal))
                .Select(l =>
                {
                    // The timestamp takes 23 characters and the space after it one, so the text
                    // starts at 24.
                    var text = l[24..];
                    Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} $", l[..24]);
                    // Neither the prefix nor the "N" form of the GUID has a hyphen, so the first
                    // one stands between thread and index, and the last space stands before the
                    // padding. "[warning] <run> 3-7 xxx" gives 7, and 7 % 3 = 1 calls for the
                    // warning prefix.
                    var index = int.Parse(text[(text.IndexOf('-', StringComparison.Ordinal) + 1)..text.LastIndexOf(' ')]);
                    var prefix = (index % 3) switch { 0 => "", 1 => "[warning] ", _ => "[error] " };
                    Assert.StartsWith(prefix + run, text, StringComparison.Ordinal);
                    return text[prefix.Length..];
                })
                .Order(StringComparer.Ordinal).ToList();
            Assert.Equal(expected, fileTexts);
        }
        finally
        {
            // Repeats the close above when the test passes; when an assertion or a join fails
            // early, this is what ends the file before its directory is deleted.
            Log.CloseFile();
            Log.ConsoleEnabled = console;
            dir.Delete(true);
        }
    }

    /// <summary>
    /// When placeholders and arguments don't fit, the format stays as written and the arguments
    /// follow, each after a space. A null argument prints as nothing, hence the trailing space in
    /// "stray } brace a ". An empty array leaves the format alone, while a null array counts as one
    /// null argument.
    /// </summary>
    public static TheoryData<string, object?[]?, string> FormatCases => new()
    {
        { "{0} and {1}", new object?[] { 1, "two" }, "1 and two" },
        { "{0:0.00}", new object?[] { 1.5 }, "1.50" },
        { "no arguments {0}", Array.Empty<object?>(), "no arguments {0}" },
        { "missing {1}", new object?[] { "x" }, "missing {1} x" },
        { "open {0", new object?[] { 5 }, "open {0 5" },
        { "stray } brace", new object?[] { "a", null }, "stray } brace a " },
        { "lone null {0}", null, "lone null " },
    };

    [Theory]
    [MemberData(nameof(FormatCases))]
    public void FormatMismatchIsWrittenNotThrown(string format, object?[]? args, string expected)
    {
        using var capture = Log.Capture();
        Log.Warning(format, args);
        // Format must return the very text that Warning logged, so the two can't drift apart.
        Assert.Equal(expected, Log.Format(format, args));
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Text == expected);
    }

    [Fact]
    public void CaptureSeesLinesOnlyWhileItLives()
    {
        var marker = Guid.NewGuid().ToString("N");
        var capture = Log.Capture();
        Log.Info("{0} one", marker);
        Log.Error("{0} two", marker);
        Assert.Equal(1, capture.Count(marker + " one"));
        Assert.Equal(LogLevel.Error, capture.Lines.Single(l => l.Text == marker + " two").Level);
        capture.Clear();
        Assert.False(capture.Contains(marker + " one"));
        // Disposed by hand rather than with using, because the test must log once more afterwards
        // and still read Texts.
        capture.Dispose();
        Log.Info("{0} three", marker);
        Assert.DoesNotContain(marker + " three", capture.Texts);
    }

    /// <summary>
    /// Any line break becomes a newline plus four spaces, with \r\n counted as one break, so a
    /// continuation never starts at the margin as a real entry does. Control characters and U+2028
    /// come out as visible escapes; a tab stays.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("GET /x\n2026-12-24 07:00:00.000 [error] FAKE", "GET /x\n    2026-12-24 07:00:00.000 [error] FAKE")]
    [InlineData("a\r\nb\rc", "a\n    b\n    c")]
    [InlineData("bell\u0007 nul\u0000 esc\u001b tab\t sep\u2028", "bell\\u0007 nul\\u0000 esc\\u001b tab\t sep\\u2028")]
    public void OutputTextCannotPassForALineOfItsOwn(string text, string written) => Assert.Equal(written, LogText.ForOutput(text));

    [Fact]
    public void OnlyTheCapturesSeeAHugeOrForgedTextWhole()
    {
        var dir = Directory.CreateTempSubdirectory("quillmere-log-");
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Log.OpenFile(dir.FullName);
            using var capture = Log.Capture();
            // Threads left by earlier tests may write into the file too: this test's lines carry a marker.
            var marker = Guid.NewGuid().ToString("N");
            // One slash, 32 marker characters and 1,048,576 letters: 1,048,609 characters.
            var huge = "/" + marker + new string('p', 1 << 20);
            Log.Info("Page asked for {0}", huge);
            Log.Warning("forged {0}{1}", marker, "\n2026-12-24 07:00:00.000 [error] FAKE");
            Log.CloseFile();

            var lines = File.ReadAllLines(Path.Combine(dir.FullName, "quillmere.log"));
            // Clipped to 200 characters a line to keep the failure message readable.
            var shown = string.Join("\n", lines.Select(l => l[..Math.Min(200, l.Length)]));
            var page = Array.FindIndex(lines, l => l.Contains("Page asked for /" + marker, StringComparison.Ordinal));
            var forged = Array.FindIndex(lines, l => l.EndsWith("[warning] forged " + marker, StringComparison.Ordinal));
            Assert.True(page >= 0 && forged >= 0, shown);
            // The huge text is one cut line, and the forged one's second line is indented under it.
            Assert.Single(lines, l => l.Contains("pppppppppp", StringComparison.Ordinal));
            // The 100 spare characters leave room for the timestamp and the closing note.
            Assert.True(lines[page].Length < LogText.MaxLength + 100);
            // The note counts the whole formatted text before the cut: 1,048,609 + 15 = 1,048,624.
            Assert.EndsWith($"... ({huge.Length + "Page asked for ".Length} characters in all)", lines[page]);
            Assert.Equal("    2026-12-24 07:00:00.000 [error] FAKE", lines[forged + 1]);
            Assert.Contains("Page asked for " + huge, capture.Texts);
        }
        finally
        {
            Log.ConsoleEnabled = console;
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void AFullLogIsMovedAsideAndOnlyTheLastFewAreKept()
    {
        var dir = Directory.CreateTempSubdirectory("quillmere-log-");
        var console = Log.ConsoleEnabled;
        var limit = Log.MaxFileBytes;
        Log.ConsoleEnabled = false;
        Log.MaxFileBytes = 10_000;
        try
        {
            // Already over the limit when opened, so this content has to be moved aside too.
            File.WriteAllText(Path.Combine(dir.FullName, "quillmere.log"), new string('o', 12_000) + "\n");
            Log.OpenFile(dir.FullName);
            // A line is about 234 bytes, so 600 make some 140,000: around 14 files' worth, enough
            // to push the oldest out.
            for (var i = 0; i < 600; i++)
            {
                Log.Info("line {0} {1}", i, new string('x', 200));
                if (i % 50 == 0) Log.Flush();
            }
            Log.CloseFile();

            var files = dir.GetFiles().Select(f => f.Name).Order().ToArray();
            Assert.Equal(["quillmere.1.log", "quillmere.2.log", "quillmere.3.log", "quillmere.4.log", "quillmere.log"], files);
            // A file may pass the limit by a few lines; 1,000 bytes is roughly four of them.
            Assert.All(dir.GetFiles(), f => Assert.True(f.Length < 10_000 + 1_000, $"{f.Name} is {f.Length} bytes"));
            Assert.Contains("line 599 ", File.ReadAllText(Path.Combine(dir.FullName, "quillmere.log")));
            // The letters o came from the first file alone, so their absence shows it was dropped,
            // not just renamed.
            Assert.DoesNotContain(dir.GetFiles(), f => File.ReadAllText(f.FullName).Contains("ooooo"));
        }
        finally
        {
            Log.ConsoleEnabled = console;
            Log.MaxFileBytes = limit;
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void AnUnhandledExceptionIsWrittenWithItsStackTraceAndWhereTheLogIs()
    {
        var dir = Directory.CreateTempSubdirectory("quillmere-log-");
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Log.OpenFile(dir.FullName);
            Exception? thrown = null;
            var thread = new Thread(() =>
            {
                // An exception has a stack trace only once thrown, so it is really thrown, then
                // caught on the named thread to keep the test process alive.
                try
                {
                    Deep(3);
                }
                catch (InvalidOperationException e)
                {
                    thrown = e;
                    Log.WriteUnhandled(e, terminating: true);
                }
            })
            { Name = "loader" };
            thread.Start();
            thread.Join();
            // Read before CloseFile on purpose: the report must already be in the file when
            // WriteUnhandled returns, as a dying process may never close it.
            var text = File.ReadAllText(Path.Combine(dir.FullName, "quillmere.log"));
            Log.CloseFile();

            Assert.NotNull(thrown);
            Assert.Contains("[error] Unhandled exception on thread \"loader\" (the app ends): System.InvalidOperationException: the bottom", text);
            Assert.Contains(nameof(Deep), text);
            Assert.Contains("[error] The log is in " + Path.Combine(dir.FullName, "quillmere.log"), text);
        }
        finally
        {
            Log.ConsoleEnabled = console;
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Calls itself down to 0 and throws there, so its name is in the stack trace. The argument
    /// must not be negative, or the recursion would not reach 0.
    /// </summary>
    private static void Deep(int n)
    {
        if (n == 0) throw new InvalidOperationException("the bottom");
        Deep(n - 1);
    }
}
