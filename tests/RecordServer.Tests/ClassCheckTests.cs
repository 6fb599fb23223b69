/*
 * Checks what the game learns when it asks about a class code, and how renaming, archiving and
 * restoring change that answer. CheckAsync plays the game's part, while ActAsync submits the class
 * forms as a signed-in teacher or administrator. The code stays the same through all of this, so
 * one code is used from start to end. Archiving changes the answer to the check but still lets
 * records in, and the store is read to confirm what was kept or left alone.
 */
using System.Net;
using System.Text.Json;

using Quillmere.RecordServer.Accounts;

namespace Quillmere.RecordServer.Tests;

public sealed class ClassCheckTests
{
    /// <summary>
    /// Returns status and body together so that a test can compare both at once. The JSON content
    /// type is asserted here, so it holds for the error answers as well as for a found class.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> CheckAsync(RunningServer server, string code)
    {
        using var response = await server.Client.GetAsync("/c/" + code + RecordServerApp.ClassCheckPath);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Submits one class action from the home page. The caller owns the response and disposes it.
    /// </summary>
    private static Task<HttpResponseMessage> ActAsync(RunningServer server, HttpClient browser, string code, string action, params (string, string)[] fields) =>
        RunningServer.SubmitAsync(browser, "/", "/classes/" + code + "/" + action, fields);

    [Theory]
    [MemberData(nameof(RunningServer.Stores), MemberType = typeof(RunningServer))]
    public async Task TheGameChecksAClassWhichKeepsItsCodeWhenRenamedAndStillTakesRecordsWhenArchived(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        var code = await server.CreateClassAsync("5B");

        // Asked in lower case, the server finds the class and answers with the code as it was
        // issued.
        Assert.Equal((HttpStatusCode.OK, "{\"code\":\"" + code + "\",\"name\":\"5B\"}"), await CheckAsync(server, code.ToLowerInvariant()));
        // An unused code, one too short, ones with a symbol, a space or a non-ASCII letter, and
        // one of 14 characters. Malformed codes get the same 404 as unknown ones, so the game has
        // one case to handle.
        foreach (var unknown in new[] { "ZZZZZZ", "AB", "ABC!DE", "abc%20de", "%C3%84BCDEF", "ABCDEFGHJKLMNP" })
        {
            Assert.Equal((HttpStatusCode.NotFound, "{\"error\":\"no such class\"}"), await CheckAsync(server, unknown));
        }

        using (var renamed = await ActAsync(server, server.Teacher, code, "rename", ("name", "  5B History ")))
        {
            Assert.Equal(HttpStatusCode.Redirect, renamed.StatusCode);
        }

        // The old code now gives the new name, with the surrounding spaces removed.
        Assert.Equal("5B History", JsonDocument.Parse((await CheckAsync(server, code)).Body).RootElement.GetProperty("name").GetString());
        // A name of spaces is empty once trimmed, so it is refused.
        using (var empty = await ActAsync(server, server.Teacher, code, "rename", ("name", " ")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);
        }

        using (var archived = await ActAsync(server, server.Teacher, code, "archive"))
        {
            Assert.Equal(HttpStatusCode.Redirect, archived.StatusCode);
            // The redirect is not followed automatically; the page it names is fetched to read the
            // notice.
            Assert.Contains("This class is archived", await server.PageAsync(archived.Headers.Location!.OriginalString));
        }

        // 410 rather than 404 lets the game tell an archived class from a mistyped code.
        Assert.Equal((HttpStatusCode.Gone, "{\"error\":\"class archived\"}"), await CheckAsync(server, code));
        // A game that joined before still has its records kept.
        await server.PostOkAsync(code, Forms.Try("Maya", "1", "477", "true", "1", "false"));
        // The answer sent after archiving is counted for the student, so it was stored and not
        // just accepted.
        Assert.Equal(1, server.Store.FindStudent(code, "Maya")!.Answers);
        var classes = await server.PageAsync("/");
        var archivedSection = classes.IndexOf("<h2>Archived classes</h2>", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing heading, which the first condition catches. The second
        // looks at the first place the code occurs, so a class also listed above the heading would
        // fail.
        Assert.True(archivedSection > 0 && classes.IndexOf(code, StringComparison.Ordinal) > archivedSection, "listed under Archived classes");
        Assert.Contains("No classes in use", classes);

        using (var restored = await ActAsync(server, server.Teacher, code, "restore"))
        {
            Assert.Equal(HttpStatusCode.Redirect, restored.StatusCode);
        }

        Assert.Equal(HttpStatusCode.OK, (await CheckAsync(server, code)).Status);
        // With the one archived class restored, its heading disappears from the page too.
        Assert.DoesNotContain("Archived classes", await server.PageAsync("/"));
    }

    [Fact]
    public async Task OnlyTheClassesTeacherOrTheAdministratorRenamesOrArchivesItAndOnlyThroughTheForm()
    {
        await using var server = await RunningServer.StartAsync();
        var adminsClass = await server.CreateClassAsync("Admin's");
        // Puts the account straight into the store, hashed as the server does it; false makes her
        // an ordinary teacher.
        Assert.True(server.Store.CreateAccount("ms-lee", PasswordRules.Hash("another long password"), false));
        using var lee = server.NewBrowser();
        await server.SignInAsync(lee, "ms-lee", "another long password");
        using var created = await RunningServer.SubmitAsync(lee, "/", "/classes", ("name", "Lee's"));
        // Cuts the code out of the redirect: the prefix "/classes/" goes first, then anything from
        // a "?" on.
        var leesClass = created.Headers.Location!.OriginalString["/classes/".Length..].Split('?')[0];

        // Another teacher's class is not hers to change.
        foreach (var action in new[] { "rename", "archive" })
        {
            // The answer is 404, the same as for a class that does not exist. The name field is
            // sent with both actions, though it matters for the rename.
            using var refused = await ActAsync(server, lee, adminsClass, action, ("name", "Taken"));
            Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        }

        // Name and archived flag are compared together, so one check covers both refused actions.
        Assert.Equal(("Admin's", false), (server.Store.FindClass(adminsClass)!.Name, server.Store.FindClass(adminsClass)!.Archived));

        // Without the form's token nothing happens, even for her own class.
        using (var forged = await lee.PostAsync("/classes/" + leesClass + "/archive", new FormUrlEncodedContent([])))
        {
            Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        }

        Assert.False(server.Store.FindClass(leesClass)!.Archived);

        // Her own class, and the administrator any class.
        using (var own = await ActAsync(server, lee, leesClass, "rename", ("name", "Lee's 6A")))
        {
            Assert.Equal(HttpStatusCode.Redirect, own.StatusCode);
        }

        using (var byAdmin = await ActAsync(server, server.Teacher, leesClass, "archive"))
        {
            Assert.Equal(HttpStatusCode.Redirect, byAdmin.StatusCode);
        }

        // Shows both permitted changes in the store: the teacher's rename and the administrator's
        // archiving.
        Assert.Equal(("Lee's 6A", true), (server.Store.FindClass(leesClass)!.Name, server.Store.FindClass(leesClass)!.Archived));
        // "-" stands in the address where a class code would, and even the administrator cannot
        // archive it: the answer is 400.
        using var noClass = await ActAsync(server, server.Teacher, "-", "archive");
        Assert.Equal(HttpStatusCode.BadRequest, noClass.StatusCode);
    }
}
