/*
 * Runs the account pages of a real server through signed-in browsers: adding accounts, changing
 * and resetting passwords, and removing an account. A test submits forms, checks the status and
 * the page text, and then signs in again or looks in the store to see whether the change took
 * hold. Names are matched without regard to case but shown as stored, and much of the typing here
 * varies the case on purpose. Sessions matter too: several browsers stay signed in side by side to
 * show what one person's action does to another.
 */
using System.Net;
using System.Text.RegularExpressions;

using Microsoft.Data.Sqlite;

using Quillmere.RecordServer.Accounts;
using Quillmere.RecordServer.Storage;

namespace Quillmere.RecordServer.Tests;

public sealed partial class AccountManagementTests
{
    [Theory]
    [MemberData(nameof(RunningServer.Stores), MemberType = typeof(RunningServer))]
    public async Task NamesKeepTheirCaseWhileSignInAndUniquenessIgnoreIt(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        // The spaces around the name are dropped while its capitals stay: "  Admin Ada " is stored
        // as "Admin Ada".
        using (var added = await RunningServer.SubmitAsync(server.Teacher, "/accounts", "/accounts",
            ("name", "  Admin Ada "), ("password", "a fine password"), ("admin", "yes")))
        {
            Assert.Contains("Added the account Admin Ada.", await added.Content.ReadAsStringAsync());
        }

        // Lower case, upper case and the exact spelling all collide with the stored name.
        foreach (var twin in new[] { "admin ada", "ADMIN ADA", "Admin Ada" })
        {
            using var refused = await RunningServer.SubmitAsync(server.Teacher, "/accounts", "/accounts",
                ("name", twin), ("password", "another password"));
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Contains("There is an account with that name already.", await refused.Content.ReadAsStringAsync());
        }

        using (var accented = await RunningServer.SubmitAsync(server.Teacher, "/accounts", "/accounts",
            ("name", "Émile Zoë"), ("password", "a fine password")))
        {
            Assert.Equal(HttpStatusCode.OK, accented.StatusCode);
        }

        // É and Ë lie outside ASCII, where SQLite's built-in case folding does nothing, so this
        // sign-in fails if name matching is left to that.
        await server.SignInAsync(server.NewBrowser(), "ÉMILE ZOË", "a fine password");
        Assert.Contains("<td>Admin Ada</td>", await server.PageAsync("/accounts"));
        var ada = server.NewBrowser();
        await server.SignInAsync(ada, "aDMIN aDA", "a fine password");
        var home = await ada.GetStringAsync("/");
        // The page shows the stored spelling, not the "aDMIN aDA" typed at sign-in.
        Assert.Contains(">Admin Ada</a>", home);

        // Her class is hers however her name was typed, and the other administrator sees her name as typed.
        using (var created = await RunningServer.SubmitAsync(ada, "/", "/classes", ("name", "Ada's 6A")))
        {
            Assert.Equal(HttpStatusCode.Redirect, created.StatusCode);
        }

        // This page is fetched by the other administrator, whose class list names the owner of
        // Ada's class.
        Assert.Contains("<td>Admin Ada</td>", await server.PageAsync("/"));
        // The apostrophe is HTML-encoded in the page, so the plain class name would not be found.
        Assert.Contains("Ada&#39;s 6A", await ada.GetStringAsync("/"));
    }

    [Fact]
    public async Task AccountsOfAStoreWithLowerCasedNamesStillSignInAndChangeTheirPassword()
    {
        // No teacher account is made, because the prepared database brings its own administrator.
        await using var server = await RunningServer.StartAsync(withTeacher: false, prepareSqlite: path =>
        {
            // A store as the previous server left it: schema 3, the name lower-cased, one class of hers.
            using (var connection = new SqliteConnection("Data Source=" + path))
            {
                connection.Open();
                using var schema = connection.CreateCommand();
                // The version table is created by hand, since the steps run below are executed
                // directly and do not record themselves.
                schema.CommandText = "CREATE TABLE schema_migrations (version INTEGER NOT NULL PRIMARY KEY, applied_at TEXT NOT NULL)";
                schema.ExecuteNonQuery();
                // Steps is zero-based while versions start at 1: indexes 0 to 2 build schema
                // versions 1 to 3.
                for (var step = 0; step < 3; step++)
                {
                    foreach (var sql in Migrations.Steps[step])
                    {
                        using var command = connection.CreateCommand();
                        // The steps carry an {id} placeholder for the key column, which has to
                        // become SQLite's own wording before the statement can run.
                        command.CommandText = sql.Replace("{id}", "INTEGER PRIMARY KEY AUTOINCREMENT", StringComparison.Ordinal);
                        command.ExecuteNonQuery();
                    }
                }

                using var rows = connection.CreateCommand();
                // The version rows must match the steps run above, or the recorded schema would
                // disagree with the tables. The class refers to its owner by name, so the two
                // spellings of 'ms rivera' have to stay equal.
                rows.CommandText = """
                    INSERT INTO schema_migrations VALUES (1, 'then'), (2, 'then'), (3, 'then');
                    INSERT INTO accounts (name, password_hash, is_admin, created_at) VALUES ('ms rivera', @h, 1, '2026-01-05T08:00:00.0000000+00:00');
                    INSERT INTO classes (code, name, owner, created_at) VALUES ('K7P2QX', '4C', 'ms rivera', '2026-01-05T08:00:00.0000000+00:00');
                    """;
                // The hash comes from the server's own PasswordRules, so signing in with the plain
                // password can succeed.
                rows.Parameters.AddWithValue("@h", PasswordRules.Hash("the old password"));
                rows.ExecuteNonQuery();
            }

            // Microsoft.Data.Sqlite keeps closed connections in a pool with the file still open;
            // clearing the pool lets go of the database before the server uses it.
            SqliteConnection.ClearAllPools();
        });

        var rivera = server.NewBrowser();
        await server.SignInAsync(rivera, "Ms Rivera", "the old password");
        var home = await rivera.GetStringAsync("/");
        // The old row holds no capitals, so the page shows the name in lower case even though "Ms
        // Rivera" was typed.
        Assert.Contains(">ms rivera</a>", home);
        Assert.Contains("K7P2QX", home);

        // A second session for the same account, opened before the password changes so that its
        // fate can be checked afterwards.
        var other = server.NewBrowser();
        await server.SignInAsync(other, "ms rivera", "the old password");
        using (var changed = await RunningServer.SubmitAsync(rivera, "/account", "/account",
            ("current", "the old password"), ("password", "the new password")))
        {
            Assert.Contains("Your password is changed.", await changed.Content.ReadAsStringAsync());
        }

        // The browser that changed the password stays signed in, while the other session is ended
        // and sent away by a redirect.
        Assert.Equal(HttpStatusCode.OK, (await rivera.GetAsync("/")).StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await other.GetAsync("/")).StatusCode);
        await server.SignInAsync(server.NewBrowser(), "MS RIVERA", "the new password");
    }

    [Theory]
    [MemberData(nameof(RunningServer.Stores), MemberType = typeof(RunningServer))]
    public async Task TheAdministratorResetsAPasswordAndRemovesAnAccountWhoseClassesPassToThem(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        await SessionTests.AddTeacherAsync(server);
        var rivera = server.NewBrowser();
        await server.SignInAsync(rivera, "Ms Rivera", "a fine password");
        string code;
        using (var created = await RunningServer.SubmitAsync(rivera, "/", "/classes", ("name", "Rivera 4C")))
        {
            // The redirect after creating a class carries its code in the address, and the
            // pattern's first group picks it out.
            code = ClassCode().Match(created.Headers.Location!.OriginalString).Groups[1].Value;
        }

        // One answer is recorded before the account is removed, so the count at the end shows
        // whether old records survive.
        await server.PostOkAsync(code, Forms.Answer("maya", "1", "q", "5", "true", "1", "false"));

        // A teacher may not manage accounts, nor an administrator their own here.
        foreach (var path in new[] { "/accounts/manage?name=teacher", "/accounts/manage?name=ms%20rivera" })
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await rivera.GetAsync(path)).StatusCode);
        }

        // Posts the reset directly as well, since refusing the page alone would not protect the
        // action behind it.
        using (var forged = await RunningServer.SubmitAsync(rivera, "/", "/accounts/reset", ("name", "teacher"), ("password", "taken over!")))
        {
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        }

        // The capitals show that the check for one's own account ignores case too: "TEACHER" still
        // counts as the signed-in teacher and is refused.
        using (var own = await RunningServer.SubmitAsync(server.Teacher, "/accounts", "/accounts/remove", ("name", "TEACHER")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, own.StatusCode);
        }

        Assert.Equal(HttpStatusCode.NotFound, (await server.Teacher.GetAsync("/accounts/manage?name=nobody")).StatusCode);
        // The teacher's original password still works, so neither the refused reset nor the
        // refused removal had an effect.
        await server.SignInAsync(server.NewBrowser(), RunningServer.TeacherName, RunningServer.TeacherPassword);

        // A password the administrator gives must follow the rules; none given, one is made and shown once.
        var manage = "/accounts/manage?name=ms%20rivera";
        Assert.Contains("It owns 1 class: that passes to you with all its records", await server.PageAsync(manage));
        // A password that is given but too short is an error; it is not replaced by a generated
        // one, as an empty field is.
        using (var tooShort = await RunningServer.SubmitAsync(server.Teacher, manage, "/accounts/reset", ("name", "ms rivera"), ("password", "short")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, tooShort.StatusCode);
        }

        string generated;
        using (var reset = await RunningServer.SubmitAsync(server.Teacher, manage, "/accounts/reset", ("name", "ms rivera"), ("password", "")))
        {
            var page = await reset.Content.ReadAsStringAsync();
            generated = Shown().Match(page).Groups[1].Value;
            // Four groups of four joined by hyphens, 19 characters in all, without the digits 0
            // and 1. If the page shows no password, the captured text is empty and this check
            // fails.
            Assert.Matches("^[a-z2-9]{4}(-[a-z2-9]{4}){3}$", generated);
            // The page holds a readable password, so browsers and proxies are told not to keep a
            // copy.
            Assert.Equal("no-store", reset.Headers.CacheControl?.ToString());
        }

        // Fetching the page again does not bring the password back.
        Assert.DoesNotContain(generated, await server.PageAsync(manage));
        // The reset replaces the old password at once, so it now gets a 401.
        using (var old = await RunningServer.SubmitAsync(server.NewBrowser(), "/login", "/login", ("name", "Ms Rivera"), ("password", "a fine password")))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, old.StatusCode);
        }

        await server.SignInAsync(server.NewBrowser(), "Ms Rivera", generated);

        using (var removed = await RunningServer.SubmitAsync(server.Teacher, manage, "/accounts/remove", ("name", "ms rivera")))
        {
            // The request said "ms rivera", but the message uses the stored spelling.
            Assert.Contains("Removed the account Ms Rivera. You now own its 1 class and its records.", await removed.Content.ReadAsStringAsync());
        }

        Assert.Null(server.Store.FindAccount("ms rivera"));
        // The class outlives its owner's account and now belongs to the administrator who removed
        // it.
        Assert.Equal(RunningServer.TeacherName, server.Store.FindClass(code)!.Owner);
        // The class code still accepts records after the change of owner.
        await server.PostOkAsync(code, Forms.Answer("maya", "2", "q", "6", "false", "1", "false"));
        // The first CSV line is the heading, so it is subtracted: one answer from before the
        // removal and one from after leave 2.
        Assert.Equal(2, (await server.CsvAsync(code, "answers.csv")).Count - 1);
    }

    /// <summary>
    /// The group stops at the first character that is not a capital or a digit, so a query after
    /// the code is left out.
    /// </summary>
    [GeneratedRegex("/classes/([A-Z0-9]+)")]
    private static partial Regex ClassCode();

    /// <summary>
    /// Captures the text of the paragraph that shows a generated password, up to the next tag.
    /// </summary>
    [GeneratedRegex("<p class=\"secret\">([^<]+)</p>")]
    private static partial Regex Shown();
}
