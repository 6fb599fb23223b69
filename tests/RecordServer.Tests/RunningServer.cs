using System.Net;
using System.Text;
using System.Text.RegularExpressions;

using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

using Quillmere.RecordServer.Accounts;
using Quillmere.RecordServer.Storage;

namespace Quillmere.RecordServer.Tests;

/// <summary>
/// A real record server on a free loopback port, on a fresh SQLite file in a temp folder or a fresh
/// PostgreSQL database, with an administrator "teacher" already made. <see cref="Client"/> posts as the
/// game does (no cookies); <see cref="Teacher"/> is a browser signed in as that administrator.
/// Dispose stops the server and deletes the folder.
/// </summary>
internal sealed partial class RunningServer : IAsyncDisposable
{
    public const string TeacherName = "teacher";
    public const string TeacherPassword = "correct horse battery";

    private readonly string folder;
    private readonly string? postgres;
    private readonly IPAddress host;
    private WebApplication? app;

    private RunningServer(string folder, string? postgres, IPAddress host)
    {
        this.folder = folder;
        this.postgres = postgres;
        this.host = host;
        DatabasePath = Path.Combine(folder, "records.db");
    }

    /// <summary>The stores every store-dependent test runs against.</summary>
    public static TheoryData<string> Stores => new() { "sqlite", "postgres" };

    public string DatabasePath { get; }

    public string DataDirectory => folder;

    public HttpClient Client { get; private set; } = new();

    public HttpClient Teacher { get; private set; } = new();

    public Uri Address { get; private set; } = new("http://127.0.0.1/");

    public RecordStore Store => app!.Services.GetRequiredService<RecordStore>();

    public IServiceProvider Services => app!.Services;

    /// <summary>The one-time token the server would print (none once an account exists).</summary>
    public string Token => app!.Services.GetRequiredService<SetupToken>().Value ?? "";

    /// <summary>
    /// Starts a server on loopback, or on <paramref name="host"/> (0.0.0.0: every network; it is then asked
    /// at 127.0.0.1); <paramref name="prepareSqlite"/> may first write the SQLite file it opens;
    /// <paramref name="postgres"/> is a PostgreSQL database of the caller's to use instead of a new one.
    /// </summary>
    public static async Task<RunningServer> StartAsync(
        string store = "sqlite", bool withTeacher = true, Action<string>? prepareSqlite = null, IPAddress? host = null, string? postgres = null)
    {
        var server = new RunningServer(NewFolder(), postgres ?? (store == "postgres" ? await PostgresServer.NewDatabaseAsync() : null),
            host ?? IPAddress.Loopback);
        prepareSqlite?.Invoke(server.DatabasePath);
        await server.StartAppAsync();
        if (withTeacher)
        {
            Assert.True(server.Store.CreateFirstAdmin(TeacherName, PasswordRules.Hash(TeacherPassword)));
            await server.SignInAsync(server.Teacher, TeacherName, TeacherPassword);
        }

        return server;
    }

    /// <summary>A second server on the same PostgreSQL database, as a district runs them; null on SQLite.</summary>
    public async Task<RunningServer?> StartAlongsideAsync()
    {
        if (postgres is null)
        {
            return null;
        }

        var other = new RunningServer(NewFolder(), postgres, IPAddress.Loopback);
        await other.StartAppAsync();
        return other;
    }

    private static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmere-records-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Stops the server and starts a new one on the same records.</summary>
    public async Task RestartAsync()
    {
        await StopAppAsync();
        await StartAppAsync();
        await SignInAsync(Teacher, TeacherName, TeacherPassword);
    }

    public HttpClient NewBrowser() => NewBrowser(new CookieContainer());

    public HttpClient NewBrowser(CookieContainer cookies) => new(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false })
    {
        BaseAddress = Address,
        Timeout = TimeSpan.FromSeconds(60),
    };

    /// <summary>Signs a browser in through the sign-in form; fails the test if that does not work.</summary>
    public async Task SignInAsync(HttpClient browser, string name, string password)
    {
        using var response = await SubmitAsync(browser, "/login", "/login", ("name", name), ("password", password));
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        Assert.Equal("/", response.Headers.Location?.OriginalString);
    }

    /// <summary>Opens a form's page, takes its anti-forgery token and posts the form with <paramref name="fields"/>.</summary>
    public static async Task<HttpResponseMessage> SubmitAsync(
        HttpClient browser, string pagePath, string action, params (string Name, string Value)[] fields)
    {
        var page = await browser.GetStringAsync(pagePath);
        var token = FormToken(page);
        return await browser.PostAsync(action, new FormUrlEncodedContent(
            fields.Append(("__RequestVerificationToken", token)).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
    }

    public static string FormToken(string page)
    {
        var match = TokenPattern().Match(page);
        Assert.True(match.Success, "the page has a form token");
        return WebUtility.HtmlDecode(match.Groups[1].Value);
    }

    /// <summary>Creates a class through the classes page and returns its code.</summary>
    public async Task<string> CreateClassAsync(string name)
    {
        using var response = await SubmitAsync(Teacher, "/", "/classes", ("name", name));
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        var location = response.Headers.Location!.OriginalString;
        Assert.StartsWith("/classes/", location);
        return location["/classes/".Length..].Split('?')[0];
    }

    public static string RecordPathOf(string? classCode) =>
        (classCode is null ? "" : "/c/" + classCode) + RecordServerApp.RecordPath;

    public async Task<HttpResponseMessage> PostAsync(string? classCode, params (string Name, string Value)[] fields) =>
        await Client.PostAsync(RecordPathOf(classCode),
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));

    public Task<HttpResponseMessage> PostAsync(params (string Name, string Value)[] fields) => PostAsync(null, fields);

    public async Task PostOkAsync(string? classCode, params (string Name, string Value)[] fields)
    {
        using var response = await PostAsync(classCode, fields);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{(int)response.StatusCode}: {body}");
    }

    public Task PostOkAsync(params (string Name, string Value)[] fields) => PostOkAsync(null, fields);

    public async Task<HttpResponseMessage> PostRawAsync(string contentType, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return await Client.PostAsync(RecordServerApp.RecordPath, content);
    }

    /// <summary>A teacher's page; fails unless it answers 200 with HTML.</summary>
    public async Task<string> PageAsync(string path)
    {
        using var response = await Teacher.GetAsync(path);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{path}: {(int)response.StatusCode} {body}");
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        return body;
    }

    /// <summary>Downloads a class's CSV export ("-" for the records without a class) and parses it; row 0 is the header.</summary>
    public async Task<List<string[]>> CsvAsync(string classCode, string file) =>
        await CsvAtAsync("/classes/" + classCode + "/export/" + file);

    public async Task<List<string[]>> CsvAtAsync(string path)
    {
        using var response = await Teacher.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/csv", response.Content.Headers.ContentType?.MediaType);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.True(bytes.AsSpan().StartsWith("\uFEFF"u8), "CSV starts with a UTF-8 byte-order mark");
        return CsvText.Parse(Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
    }

    public async ValueTask DisposeAsync()
    {
        await StopAppAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A pooled SQLite handle may linger briefly; the temp folder is harmless.
        }
    }

    private async Task StartAppAsync()
    {
        var options = new ServerOptions
        {
            Host = host,
            Port = 0,
            DataDirectory = folder,
            DatabasePath = DatabasePath,
            PostgresConnection = postgres,
            DownloadsDirectory = Path.Combine(folder, "downloads"),
        };
        app = RecordServerApp.Build(options);
        await app.StartAsync();
        var listening = new Uri(app.Urls.Single());
        Address = host.Equals(IPAddress.Any) ? new Uri("http://127.0.0.1:" + listening.Port + "/") : listening;
        Client = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(60) };
        Teacher = NewBrowser();
    }

    private async Task StopAppAsync()
    {
        Client.Dispose();
        Teacher.Dispose();
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
            app = null;
        }

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();
}
