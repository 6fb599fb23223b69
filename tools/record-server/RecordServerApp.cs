/*
 * Assembles the web application around one record store and answers the game and the teachers. A
 * request passes the handler for a failing store, then the host and origin check, then
 * authentication, and then reaches its route. ReceiveRecord and CheckClass serve the game without
 * a sign-in. Teacher pages go through WithUser, WithClass or WithStudent, each built on the one
 * before, which find what the page needs or answer themselves when it is missing. HTML leaves
 * through Page and exports through Download, which set the headers. Store, options and setup token
 * are single instances shared by concurrent requests.
 */
using System.Net;
using System.Text;

using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;

using Quillmere.RecordServer.Accounts;
using Quillmere.RecordServer.Downloads;
using Quillmere.RecordServer.Storage;
using Quillmere.RecordServer.Views;

namespace Quillmere.RecordServer;

/// <summary>
/// Builds the record server: the record script the game posts to (plain, or under a class code), the
/// teacher's pages and exports behind a sign-in, and the download folder. <see cref="Build"/> opens the
/// store (throwing if it cannot) and returns an app not yet started; Kestrel then serves requests on its
/// own thread pool, and every handler may run concurrently with the others.
/// </summary>
public static partial class RecordServerApp
{
    /// <summary>
    /// Build maps this path alone and behind "/c/{code}", and HandOutOf builds the address given to
    /// a class from the same constant, so the two cannot drift apart.
    /// </summary>
    public const string RecordPath = "/quillmere_db/game_log_db_quillmere.php";

    /// <summary>Where the game checks a class code before joining it, under "/c/{code}" like the record address.</summary>
    public const string ClassCheckPath = "/quillmere_db/class";

    /// <summary>The longest request body taken; longer ones are answered 413 before they are read.</summary>
    public const long MaxBodyBytes = 4L * 1024 * 1024;

    /// <summary>The longest saved state or table data, in UTF-8 bytes.</summary>
    public const int MaxDataFieldBytes = 1024 * 1024;

    /// <summary>The longest value of any other field, in UTF-8 bytes.</summary>
    public const int MaxTextFieldBytes = 16 * 1024;

    private const string CsvType = "text/csv; charset=utf-8";
    private const string XlsxType = "application/vnd.openxmlformats-officedocument.spreadsheetml.sheet";
    /// <summary>
    /// Value of the role claim that SignIn gives an administrator's cookie.
    /// </summary>
    private const string AdminRole = "admin";

    /// <summary>
    /// Holds the store until the app is built. If the inner Build throws, the hook that disposes
    /// the store at shutdown will never run, so it is disposed here.
    /// </summary>
    public static WebApplication Build(ServerOptions options)
    {
        // A Postgres connection takes precedence; the SQLite path is used only when there is none.
        var store = options.PostgresConnection is { } connection
            ? RecordStore.OpenPostgres(connection)
            : RecordStore.OpenSqlite(options.DatabasePath);
        try
        {
            return Build(options, store);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    private static WebApplication Build(ServerOptions options, RecordStore store)
    {
        // Empty arguments keep the command line out of the host's configuration, and the content
        // root is the program's own folder, whatever directory it was started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // The framework logs its routine request lines at Information, so this level drops them
        // and keeps the refused forms (warnings) and store failures (errors) logged below.
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // The keys live in the record store on purpose (shared by a district's servers); no need to warn about it.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        // A failed form token is answered by CheckForm with a page, so the framework's warning
        // about it is left out of the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Antiforgery", LogLevel.Error);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Kestrel enforces this itself. A declared length above it fails at the first read,
            // and a chunked body fails once it passes the limit; ReceiveRecord catches both as a
            // 413.
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
            kestrel.AddServerHeader = false;
            kestrel.Listen(options.Host, options.Port, listen => listen.Protocols = HttpProtocols.Http1);
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            // Both form limits equal the body limit, so the size of the whole body is what stops a
            // large form. 4 * 1024 * 1024 is 4,194,304, which fits the int. ReceiveRecord applies
            // its tighter limits for each field afterwards.
            form.ValueLengthLimit = (int)MaxBodyBytes;
            form.MultipartBodyLengthLimit = MaxBodyBytes;
        });
        // The container does not dispose an instance handed to it ready made, which is why the
        // ApplicationStopped hook below does.
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options);
        // Looks for accounts once, at start. SetupOpen asks the store again later, as an account
        // may since have been made elsewhere.
        builder.Services.AddSingleton(new SetupToken(!store.HasAccounts()));
        // The name is part of what cookies and form tokens are bound to. Changing it makes those
        // already issued unreadable, and servers that share a store need the same one.
        builder.Services.AddDataProtection().SetApplicationName("Quillmere records");
        builder.Services.Configure<KeyManagementOptions>(o => o.XmlRepository = new StoreKeyRepository(store));
        builder.Services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "quillmere_form";
            // The pages receive their token in a PageContext, and the field name is taken from
            // that type too, so form and validation agree on it.
            o.FormFieldName = PageContext.TokenField;
        });
        builder.Services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(o =>
        {
            o.Cookie.Name = "quillmere_session";
            o.Cookie.HttpOnly = true;
            // Lax sends the cookie when a link elsewhere opens a page here, but not with a post
            // from another site.
            o.Cookie.SameSite = SameSiteMode.Lax;
            // The cookie is marked Secure only when the request came by https, so a server reached
            // by plain http keeps working. Behind a proxy the scheme is the one
            // UseForwardedHeaders restored.
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.ExpireTimeSpan = TimeSpan.FromHours(12);
            // The cookie is renewed once more than half its time has passed. A request 7 hours
            // after sign-in extends the session to hour 19, while one left idle for 12 hours ends.
            o.SlidingExpiration = true;
            o.LoginPath = "/login";
            o.Events.OnValidatePrincipal = ValidateSession;
        });
        builder.Services.Configure<ForwardedHeadersOptions>(o =>
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto);

        var app = builder.Build();
        // Waits until the app has stopped, so requests finishing during an orderly shutdown still
        // have their store.
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        // Only a proxy on this machine is believed about the client's address and scheme.
        app.UseForwardedHeaders();
        // Has to stand before authentication, because the session check reads the store as well
        // and its failure should get the same 503 page.
        app.Use(AnswerWhenStoreIsDown);
        // Stands before authentication, so a request refused for its host or origin causes no
        // account lookup.
        app.Use((context, next) => CheckHostAndOrigin(context, next, options));
        app.UseAuthentication();

        // The cast matters: a lambda that takes only an HttpContext and returns a task would
        // otherwise bind to RequestDelegate, which ignores the IResult and sends an empty answer.
        // The next route has a second parameter and needs no cast.
        app.MapPost(RecordPath, (Func<HttpContext, Task<IResult>>)(context => ReceiveRecord(context, null)));
        app.MapPost("/c/{code}" + RecordPath, (HttpContext context, string code) => ReceiveRecord(context, code));
        app.MapGet("/c/{code}" + ClassCheckPath, (HttpContext context, RecordStore store, string code) => CheckClass(context, store, code));
        DownloadFiles.Map(app, options.DownloadsDirectory);
        MapAccountPages(app);
        MapTeacherPages(app, options);
        return app;
    }

    // ---- the record script -------------------------------------------------------------------------------

    private static async Task<IResult> ReceiveRecord(HttpContext context, string? code)
    {
        // The checks run from cheap to costly: code, content type, body, field sizes, record_id,
        // the record as a whole, and last the store. Each failure returns at once, so nothing is
        // stored from a form that is refused.
        var store = context.RequestServices.GetRequiredService<RecordStore>();
        var log = context.RequestServices.GetRequiredService<ILogger<RecordStore>>();
        // Codes are looked up in upper case, so one typed in lower case reaches the same class.
        // Without a code the record is filed under NoClass.
        var classCode = code?.ToUpperInvariant() ?? RecordStore.NoClass;
        // Rules out text that cannot be a code without asking the store. A well-formed code that
        // no class has is noticed only by SaveAsync, as UnknownClass.
        if (code is not null && !RecordStore.IsClassCode(classCode))
        {
            return Text("no class with the code \"" + Shorten(code) + "\"\n", StatusCodes.Status404NotFound);
        }

        if (!context.Request.HasFormContentType)
        {
            return Refuse(context, log, "expected an HTML form (application/x-www-form-urlencoded)");
        }

        // Assigned in the try below, where every catch returns. The filter on IOException lets the
        // exception pass when the client has gone, since nobody is left to answer.
        Dictionary<string, Microsoft.Extensions.Primitives.StringValues> form;
        try
        {
            // HasFormContentType has made sure of a content type, hence the "!". Multipart forms
            // are copied into a dictionary with ordinal comparison, because ASP.NET's own
            // collection ignores the case of field names.
            form = context.Request.ContentType!.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
                ? await Forms.UrlEncodedForm.ReadAsync(context.Request.Body, context.RequestAborted)
                : (await context.Request.ReadFormAsync(context.RequestAborted)).ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // BadHttpRequestException is itself an IOException, so the 413 must be caught before
            // the general case below, which would answer 400.
            return TooLarge(context, "the record is larger than " + MaxBodyBytes / (1024 * 1024) + " MiB");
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

        foreach (var (name, values) in form)
        {
            // The two data fields may take 1 MiB and the others 16 KiB. Names are compared
            // exactly, so "Data" gets the smaller limit.
            var limit = name is "jsondata" or "data" ? MaxDataFieldBytes : MaxTextFieldBytes;
            foreach (var value in values)
            {
                // Counts UTF-8 bytes and not characters: 10,000 letters "é" are 20,000 bytes and
                // exceed the 16,384 of a text field. Every value of a repeated field is measured.
                if (value is not null && Encoding.UTF8.GetByteCount(value) > limit)
                {
                    return TooLarge(context, "field \"" + Shorten(name) + "\" is longer than " + limit / 1024 + " KiB");
                }
            }
        }

        // Stays null when the form has no record_id, which is accepted. A field that is present
        // must be usable, or the form is refused.
        string? recordId = null;
        if (form.TryGetValue("record_id", out var ids))
        {
            // Several values become null here and so fail the next test just as an empty one does.
            recordId = ids.Count == 1 ? ids[0] : null;
            if (string.IsNullOrEmpty(recordId) || recordId.Length > 100 || recordId.Any(char.IsControl))
            {
                return Refuse(context, log, "field \"record_id\" needs one value of 1 to 100 characters");
            }
        }

        var result = Forms.RecordFormReader.Read(form);
        // Read reports failure by a null Record, with the reason in Error.
        if (result.Record is not { } record)
        {
            return Refuse(context, log, result.Error ?? "not a record");
        }

        SaveOutcome outcome;
        try
        {
            outcome = await store.SaveAsync(classCode, record, recordId, DateTimeOffset.UtcNow);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or ObjectDisposedException
            or InvalidOperationException or TimeoutException)
        {
            // Not kept: say so, so the game retries instead of dropping the record.
            log.LogError("Could not store a record: {Message}", e.Message);
            // Answered here as plain text for the game. The exception therefore never reaches
            // AnswerWhenStoreIsDown, which would send an HTML page.
            return Text("could not store the record\n", StatusCodes.Status503ServiceUnavailable);
        }

        return outcome == SaveOutcome.UnknownClass
            ? Text("no class with the code \"" + classCode + "\"\n", StatusCodes.Status404NotFound)
            : Text("OK\n", StatusCodes.Status200OK);
    }

    /// <summary>
    /// Tells the game whether a class can be joined: 200 with its code and name, 410 when archived, 404 when
    /// there is none (or the code cannot be one). No sign-in, as the game has none; it tells nothing the
    /// code does not already give its holder.
    /// </summary>
    private static IResult CheckClass(HttpContext context, RecordStore store, string code)
    {
        // Archiving, restoring or renaming the class changes this answer, so a cached one could
        // mislead the game.
        context.Response.Headers.CacheControl = "no-store";
        var upper = code.ToUpperInvariant();
        // Text that cannot be a code skips the store and gets the same 404 as an unknown code.
        var found = RecordStore.IsClassCode(upper) ? store.FindClass(upper) : null;
        // Built as a JsonObject, so quotes or other special characters in a class name come out
        // escaped.
        var json = new System.Text.Json.Nodes.JsonObject();
        if (found is null)
        {
            json["error"] = "no such class";
            return Results.Text(json.ToJsonString(), "application/json; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
        }

        if (found.Archived)
        {
            json["error"] = "class archived";
            return Results.Text(json.ToJsonString(), "application/json; charset=utf-8", statusCode: StatusCodes.Status410Gone);
        }

        json["code"] = found.Code;
        json["name"] = found.Name;
        return Results.Text(json.ToJsonString(), "application/json; charset=utf-8", statusCode: StatusCodes.Status200OK);
    }

    /// <summary>
    /// Gives the same reason to the log and to the client, so whoever runs the server can see why a
    /// game's records do not arrive.
    /// </summary>
    private static IResult Refuse(HttpContext context, ILogger log, string reason)
    {
        log.LogWarning("Refused a form from {Remote}: {Reason}", context.Connection.RemoteIpAddress, reason);
        return Text(reason + "\n", StatusCodes.Status400BadRequest);
    }

    /// <summary>
    /// Used both for a body over the limit and for a single field that is too long. Unlike Refuse
    /// it writes no log line.
    /// </summary>
    private static IResult TooLarge(HttpContext context, string reason)
    {
        // The rest of the body is not read: the connection closes after the answer.
        context.Response.Headers.Connection = "close";
        return Text("record too large: " + reason + "\n", StatusCodes.Status413PayloadTooLarge);
    }

    private static IResult Text(string text, int status) =>
        Results.Text(text, "text/plain; charset=utf-8", statusCode: status);

    /// <summary>
    /// Limits how much of the client's text is repeated in an answer: 60 characters stay whole,
    /// while 61 become the first 60 and "...".
    /// </summary>
    private static string Shorten(string value) => value.Length <= 60 ? value : value[..60] + "...";

    // ---- the store not answering -------------------------------------------------------------------------

    /// <summary>
    /// Any page that finds the records database not answering says so with a 503 page instead of an empty
    /// 500. Nothing is kept from the failure: the next request tries the database again.
    /// </summary>
    private static async Task AnswerWhenStoreIsDown(HttpContext context, RequestDelegate next)
    {
        // Two cases are left to propagate: an exception after the response has started, when the
        // status can no longer change, and one that the store does not recognise as its own
        // unavailability.
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.Response.HasStarted && context.RequestServices.GetRequiredService<RecordStore>().IsUnavailable(e))
        {
            context.RequestServices.GetRequiredService<ILogger<RecordStore>>().LogError("The records database is not answering: {Message}", e.Message);
            // Removes the status and headers a handler had set before it failed. It has to precede
            // Retry-After, which it would otherwise wipe out.
            context.Response.Clear();
            context.Response.Headers.RetryAfter = "30";
            // The PageContext is made by hand, because Context asks for form tokens, and their
            // keys come from the very store that is not answering.
            var page = TeacherPages.Message(new PageContext(null, "", TimeZoneInfo.Local, DateTimeOffset.Now), "Records not available",
                "The records database is not answering. Try again in a minute; if it goes on, ask whoever runs the database to check it is running.");
            // Middleware has no endpoint around it to run the result, so it is executed here.
            await Page(context, page, StatusCodes.Status503ServiceUnavailable).ExecuteAsync(context);
        }
    }

    // ---- who may ask -------------------------------------------------------------------------------------

    private static Task CheckHostAndOrigin(HttpContext context, RequestDelegate next, ServerOptions options)
    {
        // Set before the checks, so the two refusals below carry it as well.
        context.Response.Headers.XContentTypeOptions = "nosniff";
        if (!HostAllowed(context.Request.Host.Host, options.AllowedHosts))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            context.Response.ContentType = "text/plain; charset=utf-8";
            return context.Response.WriteAsync("This server does not answer to that host name.\n");
        }

        // GET and HEAD pass without the origin test, so a route that changes data must be mapped
        // to another method.
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method) && !SameOrigin(context.Request))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            context.Response.ContentType = "text/plain; charset=utf-8";
            return context.Response.WriteAsync("Posts from pages of other sites are refused.\n");
        }

        return next(context);
    }

    /// <summary>
    /// IP addresses are always accepted (a page cannot rebind a name to one), names only when configured
    /// ("*" accepts any). No Host at all comes only from HTTP/1.0 clients and is accepted.
    /// </summary>
    public static bool HostAllowed(string host, IReadOnlyList<string> allowed)
    {
        if (host.Length == 0 || allowed.Contains("*"))
        {
            return true;
        }

        // An IPv6 host arrives in brackets, so "[::1]" is tested as "::1".
        var bare = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        if (IPAddress.TryParse(bare, out _))
        {
            return true;
        }

        // A full name may end in a dot: "Records.Local." is looked up as "records.local". The
        // comparison is exact, so entries of the allowed list must be in lower case and without
        // that dot.
        var name = bare.TrimEnd('.').ToLowerInvariant();
        return allowed.Contains(name);
    }

    /// <summary>
    /// Whether a post comes from this site or from no browser page at all (the game sends no Origin).
    /// A browser names the page's origin; it must be this server as the browser addressed it.
    /// </summary>
    public static bool SameOrigin(HttpRequest request)
    {
        // The browser's own verdict comes first. "same-site" is refused too, since a neighbouring
        // host name is still another origin. With "same-origin", "none" or no such header, the
        // Origin test below decides.
        if (request.Headers["Sec-Fetch-Site"] is [{ } site] && site is "cross-site" or "same-site")
        {
            return false;
        }

        var origin = request.Headers.Origin.ToString();
        if (origin.Length == 0)
        {
            return true;
        }

        // Browsers send the word "null" as origin for some pages, such as sandboxed ones. It is no
        // absolute address and is refused here.
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            return false;
        }

        // The origin is reduced to a host, with the port only when it is not the scheme's default.
        // An https page on host "records" gives "records", and one on port 8080 gives
        // "records:8080".
        var host = uri.IsDefaultPort ? uri.Host : uri.Host + ":" + uri.Port;
        var requestHost = request.Host.Value ?? "";
        // Drops the port from the Host header only when it is the default of the origin's scheme.
        // "records:443" matches an https page on "records", but "records:80" does not.
        if (request.Host.Port is { } port && (port == 80 && uri.Scheme == "http" || port == 443 && uri.Scheme == "https"))
        {
            requestHost = request.Host.Host;
        }

        return string.Equals(host, requestHost, StringComparison.OrdinalIgnoreCase);
    }

    // ---- accounts (sign-in, sessions and the administrator's pages are in RecordServerApp.Accounts.cs) -----

    private static IResult WithUser(HttpContext context, Func<Account, IResult> page)
    {
        if (CurrentUser(context) is { } user)
        {
            return page(user);
        }

        // SetupOpen is asked only for visitors without a session, so requests of signed-in users
        // do not pay for its query.
        return Results.Redirect(SetupOpen(context) ? "/setup" : "/login");
    }

    /// <summary>Whether the first administrator is still to be made (another server of the district may have made one).</summary>
    private static bool SetupOpen(HttpContext context)
    {
        var setup = context.RequestServices.GetRequiredService<SetupToken>();
        // Setup goes only from open to closed. Once the token is spent, this answers without
        // asking the store.
        if (setup.Value is null)
        {
            return false;
        }

        if (!context.RequestServices.GetRequiredService<RecordStore>().HasAccounts())
        {
            return true;
        }

        // An account has appeared since the start, so this server's token is spent too and later
        // calls stop at the first test.
        setup.UseUp();
        return false;
    }

    /// <summary>
    /// A visitor without a session is redirected by WithUser; the 403 is for those who are signed
    /// in without being administrators.
    /// </summary>
    private static IResult WithAdmin(HttpContext context, Func<Account, IResult> page) => WithUser(context, user => user.IsAdmin
        ? page(user)
        : Page(context, TeacherPages.Message(Context(context, user), "Not for this account", "Only an administrator may do this."),
            StatusCodes.Status403Forbidden));

    /// <summary>Null when the posted form carries this site's anti-forgery token; else the answer that refuses it.</summary>
    private static async Task<IResult?> CheckForm(HttpContext context)
    {
        var antiforgery = context.RequestServices.GetRequiredService<IAntiforgery>();
        // A post without a form body is refused before validation. Validation may read the form to
        // find the token, but the request keeps what was parsed, so the handler's later
        // ReadFormAsync gets the same fields.
        if (context.Request.HasFormContentType && await antiforgery.IsRequestValidAsync(context))
        {
            return null;
        }

        return Page(context, TeacherPages.Message(Context(context, null), "The form has expired",
            "The form was not sent from this site's page, or the page is too old. Go back, reload the page and try again."),
            StatusCodes.Status400BadRequest);
    }

    /// <summary>
    /// Must run before the response starts, because GetAndStoreTokens may set the form cookie. The
    /// request token returned here goes into the page and is valid only together with that cookie.
    /// </summary>
    private static PageContext Context(HttpContext context, Account? user)
    {
        var tokens = context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context);
        return new PageContext(user, tokens.RequestToken ?? "", TimeZoneInfo.Local, DateTimeOffset.Now);
    }

    /// <summary>
    /// Without a status it keeps the one already on the response, so a handler can set 400 first
    /// and call this once for both outcomes.
    /// </summary>
    private static IResult Page(HttpContext context, string html, int? status = null)
    {
        var headers = context.Response.Headers;
        headers.CacheControl = "no-store";
        // Allows inline styles and data images and nothing else: no script runs, forms post only
        // to this server and no page may frame this one. A page that needs a script or a separate
        // style sheet will not work until this is widened.
        headers.ContentSecurityPolicy =
            "default-src 'none'; style-src 'unsafe-inline'; img-src data:; form-action 'self'; frame-ancestors 'none'";
        headers.XFrameOptions = "DENY";
        // Addresses of these pages can hold class codes and student names, so links to other sites
        // send no referrer.
        headers["Referrer-Policy"] = "same-origin";
        return Results.Text(html, "text/html; charset=utf-8", statusCode: status ?? context.Response.StatusCode);
    }

    // ---- the teacher's pages -----------------------------------------------------------------------------

    private static void MapTeacherPages(WebApplication app, ServerOptions options)
    {
        // An administrator passes null in place of an owner, so the list is not narrowed to one
        // teacher. Only then are the owners' display names fetched, to label classes of several
        // people.
        app.MapGet("/", (HttpContext context, RecordStore store) => WithUser(context, user =>
            Page(context, TeacherPages.Classes(Context(context, user), store.ListClasses(user.IsAdmin ? null : user.Name),
                context.Request.Query["created"] is [{ } created] ? "Created the class " + created + "." : null,
                user.IsAdmin ? store.ListAccounts().ToDictionary(a => a.Name, a => a.DisplayName, StringComparer.Ordinal) : null))));

        app.MapPost("/classes", async (HttpContext context, RecordStore store) =>
        {
            if (await CheckForm(context) is { } refused)
            {
                return refused;
            }

            var form = await context.Request.ReadFormAsync();
            return WithUser(context, user =>
            {
                var name = form["name"].ToString().Trim();
                // Measured after trimming, so a name of blanks counts as empty. 80 characters pass
                // and 81 do not.
                if (name.Length is 0 or > 80)
                {
                    return Page(context, TeacherPages.Message(Context(context, user), "No class created", "A class needs a name of 1 to 80 characters."),
                        StatusCodes.Status400BadRequest);
                }

                var created = store.CreateClass(name, user.Name);
                // The store supplies the code. Redirecting after the post means that reloading the
                // page does not create a second class.
                return Results.Redirect(Html.ClassPath(created.Code) + "?created=1");
            });
        });

        app.MapPost("/classes/{code}/rename", async (HttpContext context, RecordStore store, string code) =>
        {
            if (await CheckForm(context) is { } refused)
            {
                return refused;
            }

            var form = await context.Request.ReadFormAsync();
            return WithClass(context, code, (user, c) =>
            {
                var name = form["name"].ToString().Trim();
                // An empty code stands for the records without a class, which an administrator can
                // open as a class but which have no name to change.
                if (c.Code.Length == 0 || name.Length is 0 or > 80)
                {
                    return Page(context, TeacherPages.Message(Context(context, user), "Not renamed", "A class needs a name of 1 to 80 characters."),
                        StatusCodes.Status400BadRequest);
                }

                store.RenameClass(c.Code, name);
                return Results.Redirect(Html.ClassPath(c.Code) + "?renamed=1");
            });
        });

        // Registers two routes with one body. Each keeps its own values of action and archive, and
        // adding "d=1" to the action makes the redirect say "archived=1" or "restored=1".
        foreach (var (action, archive) in new[] { ("archive", true), ("restore", false) })
        {
            app.MapPost("/classes/{code}/" + action, async (HttpContext context, RecordStore store, string code) =>
            {
                if (await CheckForm(context) is { } refused)
                {
                    return refused;
                }

                return WithClass(context, code, (user, c) =>
                {
                    if (c.Code.Length == 0)
                    {
                        return Page(context, TeacherPages.Message(Context(context, user), "Not a class",
                            "The records without a class cannot be archived."), StatusCodes.Status400BadRequest);
                    }

                    store.SetArchived(c.Code, archive);
                    return Results.Redirect(Html.ClassPath(c.Code) + "?" + action + "d=1");
                });
            });
        }

        app.MapGet("/classes/{code}", (HttpContext context, RecordStore store, string code) => WithClass(context, code, (user, c) =>
        {
            var search = context.Request.Query["student"].ToString().Trim();
            // Anything but the three known orders becomes "name", so the switch below and the page
            // only ever see one of four values.
            var sort = context.Request.Query["sort"].ToString() is var s && s is "seen" or "solved" or "chapter" ? s : "name";
            var pageNumber = PageNumber(context);
            // The whole list is kept beside the filtered one, because the page is given both
            // counts.
            var all = store.Students(c.Code);
            var shown = all.Where(s => search.Length == 0 || s.UserId.Contains(search, StringComparison.OrdinalIgnoreCase)).ToList();

            // Only the order asked for needs a figure of every student; the page's lines get the rest.
            var solvedAll = sort == "solved" ? store.SolvedCounts(c.Code, shown.Select(s => s.UserId).ToList()) : null;
            // Null unless this order was asked for, as with solvedAll; the matching arms of the
            // switch rely on that with their "!".
            var headsAll = sort == "chapter" ? store.StateHeadsOfClass(c.Code, 400) : null;
            // Equal figures are ordered by the student's id, which keeps the pages consistent from
            // one request to the next. A student without a known chapter counts as -1 and comes
            // last.
            var ordered = sort switch
            {
                "seen" => shown.OrderByDescending(s => s.LastSeen).ThenBy(s => s.UserId, NaturalOrder.Instance),
                "solved" => shown.OrderByDescending(s => solvedAll!.GetValueOrDefault(s.UserId)).ThenBy(s => s.UserId, NaturalOrder.Instance),
                "chapter" => shown.OrderByDescending(s => StateHead.Chapter(headsAll!.GetValueOrDefault(s.UserId)) ?? -1)
                    .ThenBy(s => s.UserId, NaturalOrder.Instance),
                _ => shown.OrderBy(s => s.UserId, NaturalOrder.Instance),
            };
            // Page 1 skips nothing and page 3 skips two pages of students. A number past the end
            // gives an empty page, not an error.
            var pageStudents = ordered.Skip((pageNumber - 1) * Html.PageSize).Take(Html.PageSize).ToList();
            var pageIds = pageStudents.Select(s => s.UserId).ToList();
            // Sorting by solved has already counted every student shown, so that result is reused.
            // Otherwise only the students on this page are counted.
            var solved = solvedAll ?? store.SolvedCounts(c.Code, pageIds);
            var tries = store.TryCounts(c.Code, pageIds);
            // Students without a saved state are left out of the query and end up with a null head
            // below.
            var heads = store.StateHeads(pageStudents.Where(s => s.LatestStateId is not null).Select(s => s.LatestStateId!.Value).ToList(), 400);
            var page = pageStudents.Select(s =>
            {
                var head = s.LatestStateId is { } id && heads.TryGetValue(id, out var h) ? h : null;
                return new StudentRow(s, solved.GetValueOrDefault(s.UserId), tries.GetValueOrDefault(s.UserId), StateHead.Chapter(head),
                    StateHead.Page(head));
            }).ToList();

            var query = context.Request.Query;
            // These flags come from the redirects after a post. The first one present wins, and
            // without any there is no notice.
            var notice = query["created"].Count > 0 ? "Created the class. Give the students its code and the server's address below."
                : query["renamed"].Count > 0 ? "Renamed the class. Its code and address stay the same."
                : query["restored"].Count > 0 ? "Restored the class: the game can join it again."
                : query["deleted"] is [{ } deleted] ? "Deleted the records of " + deleted + "." : null;
            return Page(context, ClassPage.Render(Context(context, user), c, HandOutOf(context, options, c.Code), page, shown.Count,
                all.Count, search, sort, pageNumber, notice));
        }));

        app.MapGet("/classes/{code}/student", (HttpContext context, RecordStore store, string code) => WithStudent(context, code,
            (user, c, student) =>
            {
                // Overwrites any student in the query with the one WithStudent found, so the
                // answers belong to the student named at the top of the page.
                var filter = Filter(context) with { Student = student.UserId };
                // A null filter means that the dates could not be turned into a range. Days are
                // taken in the server's local time zone.
                if (filter.ToFilter(TimeZoneInfo.Local, exactStudent: true) is not { } only)
                {
                    return DatesOutOfRange(context, user);
                }

                var answers = store.AllAnswers(c.Code, only);
                var problems = store.ProblemsOf(c.Code, student.UserId);
                // Only the answers follow the date filter. Table data and the list of problems
                // cover the student's whole time in the class.
                var tables = store.AllTableData(c.Code, RecordFilter.None with { Student = student.UserId });
                var latest = student.LatestStateId is { } id ? store.State(id) : null;
                return Page(context, StudentPage.Render(Context(context, user), c, student, answers, tables, latest, problems, filter));
            }));

        app.MapGet("/classes/{code}/problems", (HttpContext context, RecordStore store, string code) => WithClass(context, code, (user, c) =>
        {
            // Here the student comes from the query and may be missing, unlike on the student
            // page.
            var filter = Filter(context);
            if (filter.ToFilter(TimeZoneInfo.Local, exactStudent: true) is not { } only)
            {
                return DatesOutOfRange(context, user);
            }

            var results = store.ProblemResults(c.Code, only);
            return Page(context, TeacherPages.Problems(Context(context, user), c, results, filter));
        }));

        app.MapGet("/classes/{code}/export/{file}", (HttpContext context, RecordStore store, string code, string file) =>
            WithClass(context, code, (_, c) =>
            {
                var name = "quillmere-" + (c.Code.Length == 0 ? "no-class" : c.Code) + "-";
                // Only the arm for the requested file runs, so a single CSV does not load the
                // other records. The workbook holds the same three sheets together, and an unknown
                // name gets a 404.
                return file switch
                {
                    "answers.csv" => Csv(context, name + "answers.csv", Exports.Answers(store.AllAnswers(c.Code, RecordFilter.None))),
                    "table-data.csv" => Csv(context, name + "table-data.csv", Exports.TableData(store.AllTableData(c.Code, RecordFilter.None))),
                    "saved-states.csv" => Csv(context, name + "saved-states.csv", Exports.States(store.AllStates(c.Code, RecordFilter.None))),
                    "records.xlsx" => Download(context, name + "records.xlsx", XlsxType, Exports.ToXlsx(
                    [
                        Exports.Answers(store.AllAnswers(c.Code, RecordFilter.None)),
                        Exports.TableData(store.AllTableData(c.Code, RecordFilter.None)),
                        Exports.States(store.AllStates(c.Code, RecordFilter.None)),
                    ])),
                    _ => Results.NotFound(),
                };
            }));

        app.MapGet("/classes/{code}/student/records.csv", (HttpContext context, RecordStore store, string code) =>
            WithStudent(context, code, (_, c, student) =>
            {
                // Names the student and sets no dates, so the download is complete even if the
                // page was filtered.
                var only = RecordFilter.None with { Student = student.UserId };
                return Csv(context, "quillmere-" + Attachment.NamePart(student.UserId, "student") + "-records.csv", Exports.Student(
                    store.AllAnswers(c.Code, only), store.AllTableData(c.Code, only), store.AllStates(c.Code, only)));
            }));

        // Only asks for confirmation; the records go with the post of the same address.
        app.MapGet("/classes/{code}/student/delete", (HttpContext context, string code) => WithStudent(context, code,
            (user, c, student) => Page(context, TeacherPages.ConfirmDelete(Context(context, user), c, student))));

        app.MapPost("/classes/{code}/student/delete", async (HttpContext context, RecordStore store, string code) =>
        {
            if (await CheckForm(context) is { } refused)
            {
                return refused;
            }

            var form = await context.Request.ReadFormAsync();
            return WithClass(context, code, (user, c) =>
            {
                // Not trimmed, because it must equal the stored id. It may be empty, for the
                // player without a name.
                var name = form["name"].ToString();
                // Looked up first, so that a wrong name gets a 404 instead of a notice that
                // something was deleted.
                if (store.FindStudent(c.Code, name) is null)
                {
                    return Page(context, TeacherPages.Message(Context(context, user), "No such student", "This class has no records of that student."),
                        StatusCodes.Status404NotFound);
                }

                store.DeleteStudent(c.Code, name);
                // Escaped, so that "&" or "#" in a student's name does not cut the query short.
                return Results.Redirect(Html.ClassPath(c.Code) + "?deleted=" + Uri.EscapeDataString(name.Length == 0 ? "the player without a name" : name));
            });
        });
    }

    private static IResult WithClass(HttpContext context, string code, Func<Account, SchoolClass, IResult> page) => WithUser(context, user =>
    {
        var store = context.RequestServices.GetRequiredService<RecordStore>();
        // "-" in the address means the records without a class. Only an administrator gets them,
        // as a SchoolClass made on the spot without name or owner, which callbacks recognise by
        // its empty code.
        var found = code == "-"
            ? (user.IsAdmin ? new SchoolClass(RecordStore.NoClass, "", "", DateTimeOffset.MinValue) : null)
            : store.FindClass(code.ToUpperInvariant());
        // Someone else's class gets the same answer as one that does not exist, so a teacher
        // cannot find out which codes are in use.
        if (found is null || !(user.IsAdmin || found.Owner == user.Name))
        {
            return Page(context, TeacherPages.Message(Context(context, user), "No such class", "There is no class " + code + " among your classes."),
                StatusCodes.Status404NotFound);
        }

        return page(user, found);
    });

    private static IResult WithStudent(HttpContext context, string code, Func<Account, SchoolClass, StudentSummary, IResult> page) =>
        WithClass(context, code, (user, c) =>
        {
            // A missing parameter reads as an empty name, which is looked up as the player without
            // a name.
            var name = context.Request.Query["name"].ToString();
            var student = context.RequestServices.GetRequiredService<RecordStore>().FindStudent(c.Code, name);
            return student is null
                ? Page(context, TeacherPages.Message(Context(context, user), "No such student", "This class has no records of that student."),
                    StatusCodes.Status404NotFound)
                : page(user, c, student);
        });

    private static FilterText Filter(HttpContext context)
    {
        // Gives null when the parameter is missing, empty or repeated. One made of blanks gets
        // through the length test and is trimmed to an empty string.
        string? Get(string key) => context.Request.Query[key] is [{ Length: > 0 } v] ? v.Trim() : null;
        return new FilterText(Get("student"), Get("problem"), Get("from"), Get("to"));
    }

    private static IResult DatesOutOfRange(HttpContext context, Account user) =>
        Page(context, TeacherPages.Message(Context(context, user), "Dates out of range",
            "A date of the filter is too far in the past or the future to look records up by. Go back and choose another date."),
            StatusCodes.Status400BadRequest);

    /// <summary>
    /// Only plain digits count: "3" gives 3, while "-1", "+3", "0", "1000000" and words give 1. The
    /// upper bound also keeps the number of students to skip within an int for page sizes up to
    /// 2,000.
    /// </summary>
    private static int PageNumber(HttpContext context) =>
        int.TryParse(context.Request.Query["page"], System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var n) && n is > 0 and < 1_000_000 ? n : 1;

    /// <summary>
    /// A class's hand-out: the address other computers reach this server at and the class's record address
    /// under it. A server on loopback only has no such address; its record address is then the one this
    /// page was asked at, which works on this machine alone (the page says so).
    /// </summary>
    private static HandOut HandOutOf(HttpContext context, ServerOptions options, string classCode)
    {
        var server = ServerAddress.Of(options, context.Connection.LocalPort);
        var root = server.Address ?? context.Request.Scheme + "://" + context.Request.Host.Value;
        // Mirrors the routes in Build: a class gets "/c/", its code and the record path, and the
        // records without a class get the plain record path.
        return new HandOut(server, root + (classCode.Length == 0 ? "" : "/c/" + classCode) + RecordPath);
    }

    private static IResult Csv(HttpContext context, string fileName, Sheet sheet) =>
        // A byte-order mark lets spreadsheet programs read the file as UTF-8 instead of a legacy code page.
        Download(context, fileName, CsvType, Encoding.UTF8.GetBytes("\uFEFF" + Exports.ToCsv(sheet)));

    private static IResult Download(HttpContext context, string fileName, string type, byte[] body)
    {
        // Exports contain students' records, so browsers and proxies are told to keep no copy in
        // their caches.
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers.ContentDisposition = Attachment.Header(fileName);
        return Results.Bytes(body, type);
    }
}
