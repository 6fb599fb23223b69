using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Quillmere.Tests.Records;

/// <summary>
/// The real record server, started by a test as a child process on a free port with its database in
/// <paramref name="folder"/>; it is killed when disposed. <see cref="Address"/> and the one-time setup
/// token are read from the lines it prints at start.
/// </summary>
internal sealed partial class RecordServerProcess : IAsyncDisposable
{
    private readonly Process process;

    private RecordServerProcess(Process process, string address, string token)
    {
        this.process = process;
        Address = address;
        SetupToken = token;
    }

    /// <summary>The server's base address, e.g. http://127.0.0.1:41234 (no trailing slash).</summary>
    public string Address { get; }

    public string SetupToken { get; }

    public static async Task<RecordServerProcess> StartAsync(string folder)
    {
        var dll = Path.Combine(EndToEndTests.RepositoryRoot(), "tools", "record-server", "bin", "Debug", "net10.0", "Quillmere.RecordServer.dll");
        Assert.True(File.Exists(dll), "the record server is built with the tests: " + dll);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--port", "0", "--db", Path.Combine(folder, "records.db") }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? "";
            Assert.StartsWith("Quillmere record server listening on http://127.0.0.1:", line);
            var address = line.Split(' ')[5].TrimEnd('/');
            var tokenLine = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? "";
            // Nobody reads the rest of its output, so it must not fill the pipe and stall the server.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            return new RecordServerProcess(process, address, tokenLine.Split(' ').Last());
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>A client of the server with a cookie jar of its own: one person signed in.</summary>
    public HttpClient NewClient(out CookieContainer cookies)
    {
        cookies = new CookieContainer();
        return new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = true })
        {
            BaseAddress = new Uri(Address),
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    /// <summary>
    /// Opens <paramref name="formPage"/>, which holds a form, and posts <paramref name="fields"/> to
    /// <paramref name="path"/> with the page's anti-forgery token; returns the page it leads to and fails on an error.
    /// </summary>
    public static async Task<string> SubmitAsync(HttpClient http, string formPage, string path, params (string Name, string Value)[] fields)
    {
        var page = await http.GetStringAsync(formPage);
        var token = WebUtility.HtmlDecode(FormToken().Match(page).Groups[1].Value);
        using var response = await http.PostAsync(path, new FormUrlEncodedContent(
            fields.Append(("__RequestVerificationToken", token)).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, path + ": " + (int)response.StatusCode + " " + body);
        return body;
    }

    public async ValueTask DisposeAsync()
    {
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        process.Dispose();
    }

    [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();
}
