using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Quillmere.Tests.Records;

/// <summary>
/// The real record server (tools/record-server, built with the tests) in its own process on a loopback
/// port, with a fresh SQLite store. It is set up as a teacher does it: the administrator made from the
/// one-time token the server prints, then classes made and archived through its pages' forms by a
/// signed-in browser. Its public address is set to the loopback one, so a class's hand-out shows the
/// server address a student types. Usable as a test class's fixture.
/// </summary>
public sealed partial class RecordServerProcess : IAsyncLifetime
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("quillmere-record-server-");
    private Process? process;
    private HttpClient? teacher;

    /// <summary>A class as its page shows it to the teacher: the code, the hand-out's server address and the record address.</summary>
    public sealed record TeacherClass(string Code, string ServerAddress, string RecordAddress);

    /// <summary>"127.0.0.1:PORT".</summary>
    public string HostAndPort { get; private set; } = "";

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string Address => "http://" + HostAndPort;

    /// <summary>The administrator's browser: signed in, keeping its cookies.</summary>
    public HttpClient Teacher => teacher ?? throw new InvalidOperationException("the server is not started");

    public async Task InitializeAsync()
    {
        // A free port is found first so the public address can name it; another program may take it in
        // between, so a server that cannot listen is started again on another.
        for (var attempt = 1; ; attempt++)
        {
            var port = RecordScriptServer.FreePort();
            process = Start(port);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var listening = await process.StandardOutput.ReadLineAsync(timeout.Token);
            if (listening != null)
            {
                Assert.StartsWith($"Quillmere record server listening on http://127.0.0.1:{port}", listening);
                HostAndPort = $"127.0.0.1:{port}";
                break;
            }
            var errors = await process.StandardError.ReadToEndAsync(timeout.Token);
            await process.WaitForExitAsync(timeout.Token);
            process.Dispose();
            process = null;
            Assert.True(attempt < 3 && errors.Contains("cannot listen", StringComparison.Ordinal), "the record server did not start: " + errors);
        }

        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
        {
            var tokenLine = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? "";
            Assert.Contains("one-time token", tokenLine);
            teacher = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() })
            {
                BaseAddress = new Uri(Address),
                Timeout = TimeSpan.FromSeconds(30),
            };
            await SubmitAsync("/setup", "/setup", ("token", tokenLine.Split(' ').Last()), ("name", "teacher"),
                ("password", "long enough pw"), ("repeat", "long enough pw"));
        }
        // The rest of what it prints is not read; it must not fill the pipe and stall the server.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
    }

    private Process Start(int port)
    {
        var dll = Path.Combine(EndToEndTests.RepositoryRoot(), "tools", "record-server", "bin", "Debug", "net10.0", "Quillmere.RecordServer.dll");
        Assert.True(File.Exists(dll), "the record server is built with the tests: " + dll);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The public address is given with a trailing "/", as a teacher may type it.
        foreach (var a in new[] { dll, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--db", Path.Combine(folder.FullName, "records.db"), "--public-url", $"http://127.0.0.1:{port}/" })
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>A browser of another person, with cookies of its own (to be signed in through the forms).</summary>
    public HttpClient NewClient(out CookieContainer cookies)
    {
        cookies = new CookieContainer();
        return new HttpClient(new HttpClientHandler { CookieContainer = cookies }) { BaseAddress = new Uri(Address), Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// Makes a class from the classes page's form, as the administrator or as <paramref name="by"/>, and
    /// reads its hand-out off the page it leads to.
    /// </summary>
    public async Task<TeacherClass> CreateClassAsync(string name, HttpClient? by = null)
    {
        var page = await SubmitAsync(by ?? Teacher, "/", "/classes", ("name", name));
        return new TeacherClass(Shown(page, "div class=\"code\""), Shown(page, "div class=\"server\""), Shown(page, "span class=\"address\""));
    }

    /// <summary>Archives a class with the form on its page.</summary>
    public async Task ArchiveAsync(string code)
    {
        var page = await SubmitAsync("/classes/" + code, "/classes/" + code + "/archive");
        Assert.Contains("This class is archived", page);
    }

    /// <summary>One of a class's CSV exports ("answers.csv"; code "-" for the records without a class).</summary>
    public Task<string> ExportAsync(string code, string file) => Teacher.GetStringAsync("/classes/" + code + "/export/" + file);

    // Opens the page that holds the form, then posts it with the page's anti-forgery token; returns the page it leads to.
    private Task<string> SubmitAsync(string formPage, string action, params (string Name, string Value)[] fields) =>
        SubmitAsync(Teacher, formPage, action, fields);

    /// <summary>Opens <paramref name="formPage"/> in <paramref name="browser"/> and posts its form to <paramref name="action"/>; returns the page it leads to.</summary>
    public static async Task<string> SubmitAsync(HttpClient browser, string formPage, string action, params (string Name, string Value)[] fields)
    {
        var page = await browser.GetStringAsync(formPage);
        var token = WebUtility.HtmlDecode(AntiForgeryToken().Match(page).Groups[1].Value);
        using var response = await browser.PostAsync(action, new FormUrlEncodedContent(
            fields.Append(("__RequestVerificationToken", token)).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, action + ": " + (int)response.StatusCode + " " + body);
        return body;
    }

    private static string Shown(string page, string element)
    {
        var at = page.IndexOf("<" + element + ">", StringComparison.Ordinal);
        Assert.True(at >= 0, "the class page shows <" + element + ">");
        var start = at + element.Length + 2;
        return WebUtility.HtmlDecode(page[start..page.IndexOf('<', start)]);
    }

    [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]+)\"")]
    private static partial Regex AntiForgeryToken();

    public async Task DisposeAsync()
    {
        teacher?.Dispose();
        if (process != null)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
        }
        folder.Delete(recursive: true);
    }
}
