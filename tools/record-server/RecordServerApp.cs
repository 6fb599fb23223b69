using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

using Quillmere.RecordServer.Forms;
using Quillmere.RecordServer.Storage;
using Quillmere.RecordServer.Views;

namespace Quillmere.RecordServer;

/// <summary>
/// Builds the record server: the record script the game posts to, the teacher's page and the CSV exports.
/// <see cref="Build"/> opens the store (throwing if it cannot) and returns an app not yet started; Kestrel
/// then serves requests on its own thread pool, and every handler may run concurrently with the others.
/// </summary>
public static class RecordServerApp
{
    public const string RecordPath = "/quillmere_db/game_log_db_quillmere.php";

    // Large enough for any saved game; a form value may use the whole body.
    private const long MaxBodyBytes = 32L * 1024 * 1024;

    public static WebApplication Build(ServerOptions options)
    {
        var store = new RecordStore(options.DatabasePath);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
            kestrel.AddServerHeader = false;
            kestrel.Listen(options.Host, options.Port, listen => listen.Protocols = HttpProtocols.Http1);
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueLengthLimit = (int)MaxBodyBytes;
            form.MultipartBodyLengthLimit = MaxBodyBytes;
        });
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options);

        var app = builder.Build();
        app.MapPost(RecordPath, ReceiveRecord);
        app.MapGet("/", (HttpContext context) => View(context, options, "text/html; charset=utf-8", null,
            snapshot => TeacherPage.Render(snapshot, TimeZoneInfo.Local, DateTimeOffset.Now)));
        app.MapGet(TeacherPage.AnswersCsvPath, (HttpContext context) =>
            View(context, options, CsvType, "quillmere-answers.csv", RecordExports.Answers));
        app.MapGet(TeacherPage.TablesCsvPath, (HttpContext context) =>
            View(context, options, CsvType, "quillmere-table-data.csv", RecordExports.TableData));
        app.MapGet(TeacherPage.StatesCsvPath, (HttpContext context) =>
            View(context, options, CsvType, "quillmere-saved-states.csv", RecordExports.States));
        return app;
    }

    private const string CsvType = "text/csv; charset=utf-8";

    private static async Task<IResult> ReceiveRecord(HttpContext context, RecordStore store, ILogger<RecordStore> log)
    {
        if (!context.Request.HasFormContentType)
        {
            return Refuse(context, log, "expected an HTML form (application/x-www-form-urlencoded)");
        }

        IFormCollection form;
        try
        {
            form = await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (InvalidDataException e)
        {
            return Refuse(context, log, "malformed form: " + e.Message);
        }
        catch (IOException) when (!context.RequestAborted.IsCancellationRequested)
        {
            // A multipart body that stops inside a part.
            return Refuse(context, log, "malformed form: the body ended inside a field");
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Results.Text("record too large\n", "text/plain; charset=utf-8", statusCode: e.StatusCode);
        }

        var fields = form.ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
        var result = RecordFormReader.Read(fields);
        if (result.Record is not { } record)
        {
            return Refuse(context, log, result.Error ?? "not a record");
        }

        try
        {
            store.Save(record, DateTimeOffset.UtcNow);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            // Not kept: say so, so the game retries instead of dropping the record.
            log.LogError("Could not store a record: {Message}", e.Message);
            return Results.Text("could not store the record\n", "text/plain; charset=utf-8", statusCode: 503);
        }

        return Results.Text("OK\n", "text/plain; charset=utf-8");
    }

    private static IResult Refuse(HttpContext context, ILogger log, string reason)
    {
        log.LogWarning("Refused a form from {Remote}: {Reason}", context.Connection.RemoteIpAddress, reason);
        context.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.Text(reason + "\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
    }

    private static IResult View(
        HttpContext context, ServerOptions options, string contentType, string? downloadName,
        Func<RecordSnapshot, string> render)
    {
        var headers = context.Response.Headers;
        headers.XContentTypeOptions = "nosniff";
        headers.CacheControl = "no-store";
        switch (ViewAccess.Check(context.Connection.RemoteIpAddress, options.ViewPassword,
            context.Request.Headers.Authorization))
        {
            case ViewDecision.LoginNeeded:
                headers.WWWAuthenticate = "Basic realm=\"" + ViewAccess.Realm + "\", charset=\"UTF-8\"";
                return Results.Text("A password is needed to see the records.\n", "text/plain; charset=utf-8",
                    statusCode: StatusCodes.Status401Unauthorized);
            case ViewDecision.LocalOnly:
                return Results.Text(
                    "The records are shown only on the computer that runs the record server. Set " +
                    ViewAccess.PasswordVariable + " there to allow other computers.\n",
                    "text/plain; charset=utf-8", statusCode: StatusCodes.Status403Forbidden);
        }

        var snapshot = context.RequestServices.GetRequiredService<RecordStore>().ReadAll();
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        var body = render(snapshot);
        if (downloadName is not null)
        {
            headers.ContentDisposition = "attachment; filename=\"" + downloadName + "\"";
            // A byte-order mark lets spreadsheet programs read the file as UTF-8 instead of a legacy code page.
            body = "\uFEFF" + body;
        }

        return Results.Text(body, contentType);
    }
}
