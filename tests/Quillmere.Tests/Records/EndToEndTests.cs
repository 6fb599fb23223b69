using System.Diagnostics;

using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.WebView;
using Quillmere.Records;
using Quillmere.Scenes;
using Quillmere.Tests.Host;

namespace Quillmere.Tests.Records;

/// <summary>
/// The game's own scenes, headless, with the real local record server in another process: page messages
/// go through the bridge and the dispatcher, the record queue posts them, and the server keeps them.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class EndToEndTests
{
    [Fact]
    public async Task PageMessagesEndUpInTheLocalRecordServer()
    {
        var folder = Directory.CreateTempSubdirectory("quillmere-e2e-");
        using var server = StartRecordServer(Path.Combine(folder.FullName, "records.db"));
        var previousUrl = DatabaseAccess.remoteDBScriptURL;
        try
        {
            var address = await ReadAddress(server);
            Assert.True(DatabaseAccess.SetRemoteScriptURL(address + DatabaseAccess.RemoteScriptPath));
            HostFixture.ResetClassWideState();
            var views = new InMemoryWebViewFactory();
            using var engine = new Engine();
            engine.Services.Set<IWebViewFactory>(views);
            WebViewScene.ServerPort = 0;
            SceneList.RegisterAll(engine);
            engine.Scenes.LoadNow(0);
            engine.StepFrames(4);
            var view = views.Created.Single();
            Assert.StartsWith("http://localhost:", view.CurrentUrl);

            view.PostFromPage("{\"function\":\"SetUserName\",\"userid\":\"Ada O'Brien <3\"}");
            view.PostFromPage("gamestate--{\"page\":\"prologue.html\"}");
            view.PostFromPage("{\"function\":\"UpdateAnswersTable\",\"problem_number\":\"4\",\"question\":\"XIV = ?\",\"student_answer\":\"14\",\"correct\":\"true\",\"tries\":\"2\",\"hint_read\":\"false\"}");
            view.PostFromPage("{\"function\":\"SubmitTableData\",\"userid\":\"Ada O'Brien <3\",\"table\":\"gear_turns\",\"data\":\"[[1,2]]\"}");

            using var http = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(30) };
            var clock = Stopwatch.StartNew();
            string answers = "", tables = "", states = "";
            for (var frame = 1; clock.Elapsed < TimeSpan.FromSeconds(60); frame++)
            {
                engine.Step(1 / 60f);
                Thread.Sleep(5);
                if (frame % 30 != 0) continue;
                answers = await http.GetStringAsync("/answers.csv");
                tables = await http.GetStringAsync("/table-data.csv");
                states = await http.GetStringAsync("/saved-states.csv");
                if (answers.Contains("XIV") && tables.Contains("gear_turns") && states.Contains("prologue")) break;
            }
            Assert.Contains("Ada O'Brien <3", answers);
            Assert.Contains("XIV = ?", answers);
            Assert.Contains("gear_turns", tables);
            Assert.Contains("prologue.html", states);
            Assert.Contains("Ada O'Brien <3", states);
        }
        finally
        {
            DatabaseAccess.SetRemoteScriptURL(previousUrl);
            HostFixture.ResetClassWideState();
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            folder.Delete(recursive: true);
        }
    }

    private static Process StartRecordServer(string db)
    {
        var dll = Path.Combine(RepositoryRoot(), "tools", "record-server", "bin", "Debug", "net10.0", "Quillmere.RecordServer.dll");
        Assert.True(File.Exists(dll), "the record server is built with the tests: " + dll);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--port", "0", "--db", db }) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    private static async Task<string> ReadAddress(Process server)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var line = await server.StandardOutput.ReadLineAsync(timeout.Token) ?? "";
        Assert.StartsWith("Quillmere record server listening on http://127.0.0.1:", line);
        return line.Split(' ')[5].TrimEnd('/');
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillmere.sln"))) return dir.FullName;
        throw new InvalidOperationException("not inside the repository");
    }
}
