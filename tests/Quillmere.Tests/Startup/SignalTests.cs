using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quillmere.Tests.Startup;

/// <summary>Ctrl+C and a polite kill stop the game the way its own Quit does, in a window or without one.</summary>
public sealed class SignalTests
{
    [Theory]
    [InlineData("INT", "--headless")]
    [InlineData("TERM", "--headless")]
    [InlineData("INT", "--scene", "Gallery")]
    [InlineData("TERM", "--scene", "Gallery")]
    public async Task ASignalEndsTheGameGentlyWithItsLogFlushed(string signal, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("quillmere-data");
        // A program started in the background of a script inherits Ctrl+C as ignored; the game is
        // started as from a terminal, with the signal at its default, as a player's would be.
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-c", "import os, signal, sys; signal.signal(signal.SIGINT, signal.SIG_DFL); os.execvp(sys.argv[1], sys.argv[1:])", "dotnet" })
            start.ArgumentList.Add(a);
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["QUILLMERE_DATA_DIR"] = data.FullName;
        start.Environment["QUILLMERE_RECORD_URL"] = "http://127.0.0.1:9/quillmere_db/game_log_db_quillmere.php";
        using var app = Process.Start(start)!;
        var output = new ConcurrentQueue<string>();
        app.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            // The start line is written once the signals are taken, just before the first scene loads.
            Assert.True(SpinWait.SpinUntil(() => output.Any(l => l.Contains(" starting in scene ")), TimeSpan.FromSeconds(60)), string.Join("\n", output));
            // Most often the signal then comes in the frames; however late or early, the stop is the same.
            await Task.Delay(500);
            using (var kill = Process.Start("kill", $"-{signal} {app.Id}")) await kill.WaitForExitAsync();

            await app.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, app.ExitCode);
            var log = await File.ReadAllTextAsync(Path.Combine(data.FullName, "quillmere.log"));
            Assert.Contains($"SIG{signal} received, stopping", log);
            Assert.Contains("Quillmere stopped after", log);
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            data.Delete(recursive: true);
        }
    }
}
