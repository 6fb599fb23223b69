using System.Diagnostics;

using Quillmere.Host;
using Quillmere.Tests.Records;

namespace Quillmere.Tests.Host;

/// <summary>
/// The built game in a real window (under a display) joins a class by scripted keys and typing, the class
/// made on the real record server as a teacher does.
/// </summary>
public sealed class ClassWindowTests(RecordServerProcess server) : IClassFixture<RecordServerProcess>
{
    /// <summary>The lines that open Settings, open Your class, type the server and the code, and press Join.</summary>
    public static string[] JoinScript(string server, string code) =>
    [
        "f60 key press F1",
        "f70 tap 500 575",
        "f80 text " + server,
        "f82 key press Tab",
        "f84 text " + code,
        "f86 key press Return",
    ];

    [Fact]
    public async Task AScriptedPlayerJoinsAClassInTheWindow()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: run the window tests under xvfb-run (DISPLAY is not set).");
        var schoolClass = await server.CreateClassAsync("5B");
        var data = Directory.CreateTempSubdirectory("quillmere-class-window-");
        try
        {
            var script = Path.Combine(data.FullName, "join.txt");
            File.WriteAllLines(script, JoinScript(schoolClass.ServerAddress, schoolClass.Code));
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { typeof(Program).Assembly.Location, "--input-script", script, "--frames", "400" }) start.ArgumentList.Add(a);
            start.Environment["QUILLMERE_DATA_DIR"] = data.FullName;
            // No school file of this machine's takes part.
            start.Environment[SchoolSettings.FileVariable] = Path.Combine(data.FullName, "no-school.json");
            using var app = Process.Start(start)!;
            var reading = app.StandardOutput.ReadToEndAsync();
            var errors = app.StandardError.ReadToEndAsync();
            using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            try
            {
                await app.WaitForExitAsync(deadline.Token);
            }
            catch (OperationCanceledException)
            {
                app.Kill(entireProcessTree: true);
                Assert.Fail("the game did not finish within two minutes");
            }
            var output = await reading;
            Assert.True(app.ExitCode == 0, output + await errors);

            var kept = AppSettings.Load(data.FullName);
            Assert.Equal((schoolClass.Code, "5B"), (kept.classCode, kept.className));
            Assert.Contains($"Records now go to {schoolClass.RecordAddress} (class 5B)", output);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
