using System.Net;
using System.Text;

using Microsoft.AspNetCore.Builder;

namespace Quillmere.RecordServer.Tests;

/// <summary>
/// A real record server on a free loopback port with its own records file in a fresh temp folder,
/// plus a client for it. Dispose stops the server and deletes the folder.
/// </summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private readonly string folder;
    private WebApplication? app;

    private RunningServer(string folder)
    {
        this.folder = folder;
        DatabasePath = Path.Combine(folder, "records.db");
    }

    public string DatabasePath { get; }

    public HttpClient Client { get; private set; } = new();

    public static async Task<RunningServer> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmere-records-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var server = new RunningServer(folder);
        await server.StartAppAsync();
        return server;
    }

    /// <summary>Stops the server and starts a new one on the same records file.</summary>
    public async Task RestartAsync()
    {
        await StopAppAsync();
        await StartAppAsync();
    }

    public async Task<HttpResponseMessage> PostAsync(params (string Name, string Value)[] fields) =>
        await Client.PostAsync(RecordServerApp.RecordPath,
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));

    public async Task PostOkAsync(params (string Name, string Value)[] fields)
    {
        using var response = await PostAsync(fields);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{(int)response.StatusCode}: {body}");
    }

    public async Task<HttpResponseMessage> PostRawAsync(string contentType, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return await Client.PostAsync(RecordServerApp.RecordPath, content);
    }

    public async Task<string> PageAsync()
    {
        using var response = await Client.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Downloads a CSV export and parses it; row 0 is the header.</summary>
    public async Task<List<string[]>> CsvAsync(string path)
    {
        using var response = await Client.GetAsync(path);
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
        app = RecordServerApp.Build(new ServerOptions(IPAddress.Loopback, 0, DatabasePath, null));
        await app.StartAsync();
        Client = new HttpClient { BaseAddress = new Uri(app.Urls.Single()), Timeout = TimeSpan.FromSeconds(60) };
    }

    private async Task StopAppAsync()
    {
        Client.Dispose();
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
            app = null;
        }

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}
