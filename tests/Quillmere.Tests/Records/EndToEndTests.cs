/*
 * Sends page messages through the headless app to a real record server process and reads them back
 * from the server's CSV exports. The server is started first, then its address and setup token are
 * read from its output, a teacher and a class are made over HTTP, and DatabaseAccess is pointed at
 * the class address before the engine loads its first scene. After that the test steps the engine
 * until the exports show the records. The script address and the class-wide state are static, so
 * the finally block must put them back for other tests.
 */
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
        using var server = StartRecordServer(Path.Combine(folder.FullName, "records.db"));
        var previousUrl = DatabaseAccess.remoteDBScriptURL;
        try
        {
            var address = await ReadAddress(server);
            // The teacher makes the administrator from the printed token, then a class.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // The second line of output ends in the token. ReadAddress has already taken the
            // first, so the order of these two reads matters.
            var tokenLine = await server.StandardOutput.ReadLineAsync(timeout.Token) ?? "";
            var token = tokenLine.Split(' ').Last();
            // Cookies must carry over between requests, because the anti-forgery check pairs the
            // token in a form with the cookie handed out with that form.
            using var http = new HttpClient(new HttpClientHandler { CookieContainer = new System.Net.CookieContainer() })
            {
                BaseAddress = new Uri(address),
                Timeout = TimeSpan.FromSeconds(30),
            };
            await Submit(http, "/setup", ("token", token), ("name", "teacher"), ("password", "long enough pw"), ("repeat", "long enough pw"));
            var classPage = await Submit(http, "/classes", ("name", "5B"));
            var classAddress = System.Text.RegularExpressions.Regex.Match(classPage, "http://[^<\"]+/c/[A-Z0-9]+" +
                System.Text.RegularExpressions.Regex.Escape(DatabaseAccess.RemoteScriptPath)).Value;
            Assert.NotEmpty(classAddress);
            // Splitting at the slashes gives the scheme, an empty part, the host, "c" and then the
            // class code, which is index 4.
            var code = classAddress.Split('/')[4];
            Assert.True(DatabaseAccess.SetRemoteScriptURL(classAddress));
            // Clears static state that earlier tests may have left, before the scenes can read it.
            HostFixture.ResetClassWideState();
            var views = new InMemoryWebViewFactory();
            using var engine = new Engine();
            engine.Services.Set<IWebViewFactory>(views);
            // Port 0 asks for any free port, so only the start of the page address can be checked
            // below.
            WebViewScene.ServerPort = 0;
            SceneList.RegisterAll(engine);
            engine.Scenes.LoadNow(0);
            engine.StepFrames(4);
            var view = views.Created.Single();
            Assert.StartsWith("http://localhost:", view.CurrentUrl);

            // Posted first, because the game state and the answer carry no user name of their own
            // and must still be exported under this one. Its apostrophe, space and "<" would show
            // up any loss in JSON, form or CSV encoding.
            view.PostFromPage("{\"function\":\"SetUserName\",\"userid\":\"Ada O'Brien <3\"}");
            view.PostFromPage("gamestate--{\"page\":\"prologue.html\"}");
            view.PostFromPage("{\"function\":\"UpdateAnswersTable\",\"problem_number\":\"4\",\"question\":\"XIV = ?\",\"student_answer\":\"14\",\"correct\":\"true\",\"tries\":\"2\",\"hint_read\":\"false\"}");
            view.PostFromPage("{\"function\":\"SubmitTableData\",\"userid\":\"Ada O'Brien <3\",\"table\":\"gear_turns\",\"data\":\"[[1,2]]\"}");

            var clock = Stopwatch.StartNew();
            string answers = "", tables = "", states = "";
            // The server answers in real time, so every frame also sleeps 5 ms, and the exports
            // are fetched only on each 30th frame. When the minute runs out the loop just ends,
            // and the assertions below tell which record is missing.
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
            // The process must be gone before the folder is deleted, since it may still hold the
            // database file open.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            folder.Delete(recursive: true);
        }
    }

    // Opens the page that holds the form, then posts it with the page's anti-forgery token; returns the page it leads to.
    private static async Task<string> Submit(HttpClient http, string path, params (string Name, string Value)[] fields)
    {
        // The class form stands on the start page but posts to /classes, while /setup serves its
        // own form.
        var page = await http.GetStringAsync(path == "/classes" ? "/" : path);
        // The token sits in an HTML attribute and is decoded before it is posted back as a form
        // value.
        var token = System.Net.WebUtility.HtmlDecode(System.Text.RegularExpressions.Regex.Match(page,
            "name=\"__RequestVerificationToken\" value=\"([^\"]+)\"").Groups[1].Value);
        using var response = await http.PostAsync(path, new FormUrlEncodedContent(
            fields.Append(("__RequestVerificationToken", token)).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, path + ": " + (int)response.StatusCode + " " + body);
        return body;
    }

    /// <summary>
    /// Runs the Debug build of the server, which must exist already. Port 0 avoids clashes with
    /// other processes; the port really used is learnt from the first line of output.
    /// </summary>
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
        // Output that closes early gives null, turned into an empty string so that the next
        // assertion fails with a readable message.
        var line = await server.StandardOutput.ReadLineAsync(timeout.Token) ?? "";
        Assert.StartsWith("Quillmere record server listening on http://127.0.0.1:", line);
        // The address is the sixth word of that line, index 5.
        return line.Split(' ')[5].TrimEnd('/');
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds the solution file, and throws
    /// once the drive's root has been passed.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillmere.sln"))) return dir.FullName;
        throw new InvalidOperationException("not inside the repository");
    }
}
