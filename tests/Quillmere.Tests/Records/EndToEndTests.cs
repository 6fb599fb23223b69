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
public sealed class EndToEndTests(RecordServerProcess server) : IClassFixture<RecordServerProcess>
{
    [Fact]
    public async Task PageMessagesEndUpInTheirClassOnTheLocalRecordServer()
    {
        var previousUrl = DatabaseAccess.remoteDBScriptURL;
        try
        {
            // The teacher makes a class; the game starts with its record address.
            var schoolClass = await server.CreateClassAsync("5B");
            Assert.True(DatabaseAccess.SetRemoteScriptURL(schoolClass.RecordAddress));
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

            var code = schoolClass.Code;
            var clock = Stopwatch.StartNew();
            string answers = "", tables = "", states = "";
            for (var frame = 1; clock.Elapsed < TimeSpan.FromSeconds(60); frame++)
            {
                engine.Step(1 / 60f);
                Thread.Sleep(5);
                if (frame % 30 != 0) continue;
                answers = await server.ExportAsync(code, "answers.csv");
                tables = await server.ExportAsync(code, "table-data.csv");
                states = await server.ExportAsync(code, "saved-states.csv");
                if (answers.Contains("XIV") && tables.Contains("gear_turns") && states.Contains("prologue")) break;
            }
            Assert.Contains("Ada O'Brien <3", answers);
            Assert.Contains("XIV = ?", answers);
            Assert.Contains("gear_turns", tables);
            Assert.Contains("prologue.html", states);
            Assert.Contains("Ada O'Brien <3", states);
            // Only under that class: nothing arrived without one.
            Assert.DoesNotContain("XIV", await server.ExportAsync("-", "answers.csv"));
        }
        finally
        {
            DatabaseAccess.SetRemoteScriptURL(previousUrl);
            HostFixture.ResetClassWideState();
        }
    }

    [Fact]
    public async Task ARecordTooLargeForTheRecordServerIsReadAsItsRefusalNotAsAnUnreachableServer()
    {
        // The server answers 413 and closes without reading the body: the game must hear the answer.
        var schoolClass = await server.CreateClassAsync("5C");
        var post = RecordPost.Start(schoolClass.RecordAddress, new List<DatabaseAccess.FormField>
        {
            new("action", "save-db-state"),
            new("jsondata", new string('s', 5 * 1024 * 1024)),
        });
        var clock = Stopwatch.StartNew();
        while (!post.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(10);

        Assert.True(post.IsCompleted);
        Assert.True(post.Outcome.IsRefused, post.Outcome.Error);
        Assert.Equal(413, post.Outcome.StatusCode);
        Assert.Contains("record too large", post.Outcome.Error);
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillmere.sln"))) return dir.FullName;
        throw new InvalidOperationException("not inside the repository");
    }
}
