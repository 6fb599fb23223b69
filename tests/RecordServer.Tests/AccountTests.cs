/*
 * Follows an account from the first set-up of an empty server to signing in, working and signing
 * out, and checks that forms are refused without a valid token. Browsers here do not follow
 * redirects, so a test reads the Location header to see where a visitor is sent. Refusals are
 * checked twice where it matters: by the answer the browser gets, and by looking in the store for
 * anything that should not have been saved.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Quillmere.RecordServer.Tests;

public sealed class AccountTests
{
    [Fact]
    public async Task TheFirstAdministratorNeedsThePrintedTokenAndOnlyOnce()
    {
        // Starts without an account, as the set-up page is open only in that state.
        await using var server = await RunningServer.StartAsync(withTeacher: false);
        var token = server.Token;
        // Four groups of five with hyphens, 23 characters, without the digits 0 and 1.
        Assert.Matches("^[A-Z2-9]{5}-[A-Z2-9]{5}-[A-Z2-9]{5}-[A-Z2-9]{5}$", token);
        var browser = server.NewBrowser();

        // Every teacher's page leads to the set-up while there is no account.
        using (var home = await browser.GetAsync("/"))
        {
            Assert.Equal("/setup", home.Headers.Location?.OriginalString);
        }

        // The wrong token has the right shape, so it is refused for its value and not for its
        // format.
        using (var wrong = await RunningServer.SubmitAsync(browser, "/setup", "/setup",
            ("token", "AAAAA-AAAAA-AAAAA-AAAAA"), ("name", "head"), ("password", "long enough pw"), ("repeat", "long enough pw")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, wrong.StatusCode);
            Assert.Contains("not the one-time token", await wrong.Content.ReadAsStringAsync());
        }

        // The token is right and the password too short. This attempt must not use the token up,
        // because the next one succeeds with it.
        using (var shortPassword = await RunningServer.SubmitAsync(browser, "/setup", "/setup",
            ("token", token), ("name", "head"), ("password", "short"), ("repeat", "short")))
        {
            Assert.Contains("at least 10 characters", await shortPassword.Content.ReadAsStringAsync());
        }

        // The token is accepted in lower case, and " Head " loses its spaces; the store finds it
        // below as "head".
        using (var made = await RunningServer.SubmitAsync(browser, "/setup", "/setup",
            ("token", token.ToLowerInvariant()), ("name", " Head "), ("password", "long enough pw"), ("repeat", "long enough pw")))
        {
            Assert.Equal(HttpStatusCode.Redirect, made.StatusCode);
        }

        // The same browser reaches its classes without visiting the login page, so the set-up also
        // signs in.
        Assert.Contains("Your classes", await browser.GetStringAsync("/"));
        Assert.True(server.Store.FindAccount("head")!.IsAdmin);
        Assert.DoesNotContain("long enough pw", server.Store.FindAccount("head")!.PasswordHash);

        // The token is used up: the set-up page is gone and the token does nothing.
        var other = server.NewBrowser();
        using (var again = await other.GetAsync("/setup"))
        {
            Assert.Equal("/login", again.Headers.Location?.OriginalString);
        }

        // Submitted from the login page, since the set-up page now redirects there and has no form
        // to start from.
        using (var reuse = await RunningServer.SubmitAsync(other, "/login", "/setup",
            ("token", token), ("name", "intruder"), ("password", "long enough pw"), ("repeat", "long enough pw")))
        {
            Assert.NotEqual(HttpStatusCode.Redirect, reuse.StatusCode);
        }

        // The status above merely rules out a redirect; the missing account proves that the second
        // set-up did nothing.
        Assert.Null(server.Store.FindAccount("intruder"));
    }

    [Theory]
    [MemberData(nameof(RunningServer.Stores), MemberType = typeof(RunningServer))]
    public async Task SignInNeedsTheRightPasswordAndTeachersSeeOnlyTheirOwnClasses(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        // Made by the administrator before the teacher exists, to serve as the class she must not
        // see.
        var adminsClass = await server.CreateClassAsync("Admin's class");
        using (var added = await RunningServer.SubmitAsync(server.Teacher, "/accounts", "/accounts",
            ("name", "Ms Rivera"), ("password", "a fine password")))
        {
            Assert.Contains("Added the account Ms Rivera.", await added.Content.ReadAsStringAsync());
        }

        var rivera = server.NewBrowser();
        // A wrong password, an unknown name and an empty password get the same status and message,
        // so the answer does not reveal which names exist.
        foreach (var (name, password) in new[] { ("ms rivera", "a fine passwordX"), ("nobody", "a fine password"), ("ms rivera", "") })
        {
            using var refused = await RunningServer.SubmitAsync(rivera, "/login", "/login", ("name", name), ("password", password));
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            Assert.Contains("Wrong name or password.", await refused.Content.ReadAsStringAsync());
        }

        // The failed attempts have left no session behind: the home page still leads to the login.
        using (var home = await rivera.GetAsync("/"))
        {
            Assert.Equal("/login", home.Headers.Location?.OriginalString);
        }

        await server.SignInAsync(rivera, "MS RIVERA", "a fine password");
        var code = await CreateClassAs(rivera, "Rivera 4C");
        var classes = await rivera.GetStringAsync("/");
        Assert.Contains("Rivera 4C", classes);
        Assert.DoesNotContain("Admin&#39;s class", classes);
        // Covers another's class page, its export, the "-" page and account management. Either 404
        // or 403 will do, as both keep the content from her.
        foreach (var path in new[] { "/classes/" + adminsClass, "/classes/-", "/classes/" + adminsClass + "/export/answers.csv", "/accounts" })
        {
            using var denied = await rivera.GetAsync(path);
            Assert.True(denied.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Forbidden, path + ": " + denied.StatusCode);
        }

        // The administrator sees every class.
        Assert.Contains("Rivera 4C", await server.PageAsync("/"));
        Assert.Contains(code, await server.PageAsync("/classes/" + code));

        // Signed out, the cookie no longer opens anything.
        using (var signedOut = await RunningServer.SubmitAsync(rivera, "/", "/logout"))
        {
            Assert.Equal(HttpStatusCode.Redirect, signedOut.StatusCode);
        }

        // This is her own class, which she could open before, so the redirect comes from the ended
        // session and not from ownership.
        using var after = await rivera.GetAsync("/classes/" + code);
        Assert.Equal("/login", after.Headers.Location?.OriginalString);
    }

    [Fact]
    public async Task AFormWithoutItsTokenIsRefusedAndChangesNothing()
    {
        await using var server = await RunningServer.StartAsync();
        var token = RunningServer.FormToken(await server.PageAsync("/"));
        // The first set of fields has no token at all; the second has the real one with an "x" in
        // front.
        foreach (var fields in new[] { new[] { ("name", "Forged") }, [("name", "Forged"), ("__RequestVerificationToken", "x" + token)] })
        {
            // Posts straight through the signed-in client, so the fields sent are exactly the ones
            // listed.
            using var response = await server.Teacher.PostAsync("/classes",
                new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Contains("The form has expired", await response.Content.ReadAsStringAsync());
        }

        // Another browser's token does not fit this one's cookie either.
        var stranger = server.NewBrowser();
        // A genuine token from the same server, but issued to a browser with a different cookie.
        var strangerToken = RunningServer.FormToken(await stranger.GetStringAsync("/login"));
        using var crossed = await server.Teacher.PostAsync("/classes", new FormUrlEncodedContent(
            [new("name", "Forged"), new("__RequestVerificationToken", strangerToken)]));
        Assert.Equal(HttpStatusCode.BadRequest, crossed.StatusCode);
        // One check for all three attempts: this test creates no class properly, so any entry
        // would come from a refused form.
        Assert.Empty(server.Store.ListClasses(null));
    }

    /// <summary>
    /// Creates a class as the given browser's user and returns its code, cut from the redirect's
    /// address. If creation fails, the status check stops the test before the address is read.
    /// </summary>
    private static async Task<string> CreateClassAs(HttpClient browser, string name)
    {
        using var response = await RunningServer.SubmitAsync(browser, "/", "/classes", ("name", name));
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        return Regex.Match(response.Headers.Location!.OriginalString, "/classes/([A-Z0-9]+)").Groups[1].Value;
    }
}
