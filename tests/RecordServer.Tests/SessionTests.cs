using System.Net;
using System.Security.Claims;

using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Quillmere.RecordServer.Tests;

/// <summary>
/// Sessions end when they should: a copy of a teacher's cookie taken before an event that ends the
/// account's sessions is refused right after it, on this server and on any other of the same database.
/// </summary>
public sealed class SessionTests
{
    private const string Name = "Ms Rivera";
    private const string Password = "a fine password";
    private const string NewPassword = "another fine password";

    public static TheoryData<string, string> StoresAndEvents()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in new[] { "sqlite", "postgres" })
        {
            foreach (var ending in new[] { "logout", "password change", "reset", "removal" })
            {
                data.Add(store, ending);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(StoresAndEvents))]
    public async Task ACookieFromBeforeTheEventIsRefusedAtOnce(string store, string ending)
    {
        await using var server = await RunningServer.StartAsync(store);
        await using var alongside = await server.StartAlongsideAsync();
        var servers = new[] { server.Address }.Concat(alongside is null ? [] : [alongside.Address]).ToList();
        await AddTeacherAsync(server);

        // Two sessions of the account: "here" (where the event happens, for logout and password change) and "elsewhere".
        var hereCookies = new CookieContainer();
        var here = server.NewBrowser(hereCookies);
        await server.SignInAsync(here, "ms rivera", Password);
        var elsewhere = server.NewBrowser(new CookieContainer());
        await server.SignInAsync(elsewhere, "MS RIVERA", Password);
        var copied = SessionCookie(hereCookies, server.Address);
        foreach (var address in servers)
        {
            Assert.Equal(HttpStatusCode.OK, await HomeStatusAsync(address, copied));
        }

        switch (ending)
        {
            case "logout":
                using (var response = await RunningServer.SubmitAsync(here, "/", "/logout"))
                {
                    Assert.Equal("/login", response.Headers.Location?.OriginalString);
                }

                break;
            case "password change":
                using (var response = await RunningServer.SubmitAsync(here, "/account", "/account",
                    ("current", Password), ("password", NewPassword)))
                {
                    Assert.Contains("Your password is changed.", await response.Content.ReadAsStringAsync());
                }

                // The changing session goes on, with a new cookie.
                Assert.Equal(HttpStatusCode.OK, (await here.GetAsync("/")).StatusCode);
                Assert.NotEqual(copied, SessionCookie(hereCookies, server.Address));
                Assert.Equal(HttpStatusCode.OK, await HomeStatusAsync(server.Address, SessionCookie(hereCookies, server.Address)));
                break;
            case "reset":
                using (var response = await RunningServer.SubmitAsync(server.Teacher, "/accounts/manage?name=ms%20rivera", "/accounts/reset",
                    ("name", "ms rivera"), ("password", NewPassword)))
                {
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                }

                break;
            case "removal":
                using (var response = await RunningServer.SubmitAsync(server.Teacher, "/accounts/manage?name=ms%20rivera", "/accounts/remove",
                    ("name", "ms rivera")))
                {
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                }

                break;
        }

        foreach (var address in servers)
        {
            Assert.Equal(HttpStatusCode.Redirect, await HomeStatusAsync(address, copied));
        }

        Assert.Equal(HttpStatusCode.Redirect, (await elsewhere.GetAsync("/")).StatusCode);

        // The browser with the ended session signs in again where the account still exists, with the password now in force.
        if (ending == "removal")
        {
            using var refused = await RunningServer.SubmitAsync(elsewhere, "/login", "/login", ("name", Name), ("password", Password));
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }
        else
        {
            await server.SignInAsync(elsewhere, Name, ending is "logout" ? Password : NewPassword);
            Assert.Equal(HttpStatusCode.OK, (await elsewhere.GetAsync("/")).StatusCode);
        }
    }

    [Fact]
    public async Task ACookieOfTheFormerKindWithoutAStampIsRefused()
    {
        // Cookies issued before the stamps existed name the account and nothing more; they must not outlive the upgrade.
        await using var server = await RunningServer.StartAsync();
        var options = server.Services.GetRequiredService<IOptionsMonitor<CookieAuthenticationOptions>>()
            .Get(CookieAuthenticationDefaults.AuthenticationScheme);
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, RunningServer.TeacherName)], CookieAuthenticationDefaults.AuthenticationScheme);
        var ticket = new AuthenticationTicket(new ClaimsPrincipal(identity),
            new AuthenticationProperties { ExpiresUtc = DateTimeOffset.UtcNow.AddHours(1) }, CookieAuthenticationDefaults.AuthenticationScheme);
        var formerKind = options.TicketDataFormat.Protect(ticket);

        Assert.Equal(HttpStatusCode.Redirect, await HomeStatusAsync(server.Address, formerKind));
        // The same forging path with the stamp is accepted, so the refusal above is the stamp's doing.
        identity.AddClaim(new Claim("quillmere:stamp", server.Store.FindAccount(RunningServer.TeacherName)!.SecurityStamp));
        Assert.Equal(HttpStatusCode.OK, await HomeStatusAsync(server.Address, options.TicketDataFormat.Protect(ticket)));
    }

    internal static async Task AddTeacherAsync(RunningServer server)
    {
        using var added = await RunningServer.SubmitAsync(server.Teacher, "/accounts", "/accounts", ("name", Name), ("password", Password));
        Assert.Contains("Added the account " + Name + ".", await added.Content.ReadAsStringAsync());
    }

    private static string SessionCookie(CookieContainer cookies, Uri server) =>
        cookies.GetCookies(server)["quillmere_session"]?.Value ?? throw new InvalidOperationException("no session cookie");

    /// <summary>Sends the cookie as a copied header would, from a client that keeps no cookies of its own.</summary>
    private static async Task<HttpStatusCode> HomeStatusAsync(Uri server, string sessionCookie)
    {
        using var client = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = server };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/");
        request.Headers.Add("Cookie", "quillmere_session=" + sessionCookie);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }
}
