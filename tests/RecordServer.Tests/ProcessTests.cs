/*
 * Runs the built server in a process of its own and checks what a user sees: its first lines of
 * output, its exit code and the files it makes. The tests ask for port 0, so the operating system
 * picks a free port and the real address can only be learned from the first line printed. Output
 * is read line by line in the order the server writes it, under a 60 second limit, so a silent
 * server fails the test instead of hanging it. A server that keeps running is killed and waited
 * for before its folder is deleted.
 */
using System.Diagnostics;
using System.Net;

namespace Quillmere.RecordServer.Tests;

/// <summary>The server as its users start it: a separate process with command-line options.</summary>
public sealed class ProcessTests
{
    private static Process Start(params string[] args) => StartIn(null, args);

    /// <summary>
    /// With a null dataDir the child just inherits the environment of the test process; otherwise
    /// QUILLMERE_DATA_DIR is set for the child alone.
    /// </summary>
    private static Process StartIn(string? dataDir, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (dataDir is not null)
        {
            info.Environment["QUILLMERE_DATA_DIR"] = dataDir;
        }
        // The server's dll is expected beside the test assembly, and dotnet runs it as its first
        // argument; the server's own options must come after it.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmere.RecordServer.dll"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start the server");
    }

    [Fact]
    public async Task PrintsOneLineWithItsAddressAndServesRecords()
    {
        var folder = Directory.CreateTempSubdirectory("quillmere-records-");
        // The folder "nested" does not exist yet, so the server has to create it before it can
        // make the database.
        var db = Path.Combine(folder.FullName, "nested", "records.db");
        using var server = Start("--port", "0", "--db", db);
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var line = await server.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.NotNull(line);
            Assert.StartsWith("Quillmere record server listening on http://127.0.0.1:", line);
            var address = line.Split(' ')[5];

            using var client = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(60) };
            using var response = await client.PostAsync(RecordServerApp.RecordPath, new FormUrlEncodedContent(
                Forms.State("ann", "{}").Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("OK\n", await response.Content.ReadAsStringAsync());
            Assert.True(File.Exists(db));
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task KeepsItsRecordsInQuillmereDataDirAndPrintsTheSetUpToken()
    {
        var folder = Directory.CreateTempSubdirectory("quillmere-records-");
        using var server = StartIn(folder.FullName, "--port", "0");
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var line = await server.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.EndsWith("(records in " + Path.Combine(folder.FullName, "records.db") + ")", line);
            // The trailing slash is cut off because the next line is expected to hold the address
            // followed directly by "/setup".
            var address = line!.Split(' ')[5].TrimEnd('/');
            var token = await server.StandardOutput.ReadLineAsync(timeout.Token);
            // The token is four groups of five characters joined by hyphens, and the digits 0 and
            // 1 do not occur in it.
            Assert.Matches("^No administrator yet: open " + System.Text.RegularExpressions.Regex.Escape(address) +
                "/setup and give the one-time token [A-Z2-9]{5}(-[A-Z2-9]{5}){3}$", token);
            // On loopback (the default) it says once that no other computer can reach it, and how to change that.
            Assert.Equal("Listening on this computer only: other computers cannot reach it. To take the students' records, " +
                "start with --host 0.0.0.0.", await server.StandardOutput.ReadLineAsync(timeout.Token));
            Assert.True(File.Exists(Path.Combine(folder.FullName, "records.db")));
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task ABadOptionEndsWithAOneLineErrorAndTheUsage()
    {
        using var server = Start("--port", "eighty");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Standard error is read to its end before the wait for the exit: the end comes when the
        // process closes it, and a full pipe cannot block the server meanwhile.
        var errors = await server.StandardError.ReadToEndAsync(timeout.Token);
        await server.WaitForExitAsync(timeout.Token);

        Assert.Equal(2, server.ExitCode);
        var lines = errors.Split('\n');
        Assert.Equal("record-server: --port needs a number from 0 to 65535, not \"eighty\"", lines[0]);
        Assert.StartsWith("Usage: record-server", lines[1]);
    }
}
