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
    public async Task PageMessagesEndUpInTheirClassOnTheLocalRecordServer()
    {
        var folder = Directory.CreateTempSubdirectory("quillmere-e2e-");
        var server = await RecordServerProcess.StartAsync(folder.FullName);
        var previousUrl = DatabaseAccess.remoteDBScriptURL;
        try
        {
            // The teacher makes the administrator from the printed token, then a class.
            using var http = server.NewClient(out _);
            await RecordServerProcess.SubmitAsync(http, "/setup", "/setup", ("token", server.SetupToken), ("name", "teacher"),
                ("password", "long enough pw"), ("repeat", "long enough pw"));
            var classPage = await RecordServerProcess.SubmitAsync(http, "/", "/classes", ("name", "5B"));
            var classAddress = System.Text.RegularExpressions.Regex.Match(classPage, "http://[^<\"]+/c/[A-Z0-9]+" +
                System.Text.RegularExpressions.Regex.Escape(DatabaseAccess.RemoteScriptPath)).Value;
            Assert.NotEmpty(classAddress);
            var code = classAddress.Split('/')[4];
            Assert.True(DatabaseAccess.SetRemoteScriptURL(classAddress));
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

            var clock = Stopwatch.StartNew();
            string answers = "", tables = "", states = "";
            for (var frame = 1; clock.Elapsed < TimeSpan.FromSeconds(60); frame++)
            {
                engine.Step(1 / 60f);
                Thread.Sleep(5);
                if (frame % 30 != 0) continue;
                answers = await http.GetStringAsync("/classes/" + code + "/export/answers.csv");
                tables = await http.GetStringAsync("/classes/" + code + "/export/table-data.csv");
                states = await http.GetStringAsync("/classes/" + code + "/export/saved-states.csv");
                if (answers.Contains("XIV") && tables.Contains("gear_turns") && states.Contains("prologue")) break;
            }
            Assert.Contains("Ada O'Brien <3", answers);
            Assert.Contains("XIV = ?", answers);
            Assert.Contains("gear_turns", tables);
            Assert.Contains("prologue.html", states);
            Assert.Contains("Ada O'Brien <3", states);
            // Only under that class: nothing arrived without one.
            Assert.DoesNotContain("XIV", await http.GetStringAsync("/classes/-/export/answers.csv"));
        }
        finally
        {
            DatabaseAccess.SetRemoteScriptURL(previousUrl);
            HostFixture.ResetClassWideState();
            await server.DisposeAsync();
            folder.Delete(recursive: true);
        }
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillmere.sln"))) return dir.FullName;
        throw new InvalidOperationException("not inside the repository");
    }
}
