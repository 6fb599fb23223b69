/*
 * Covers first-run setup, sign-in, sign-out and the administration of accounts. While a request is
 * authenticated, the cookie handler calls ValidateSession, which leaves the account it found in
 * HttpContext.Items; CurrentUser reads it there, and WithUser and WithAdmin build on that without
 * a second lookup. MapAccountPages registers the routes, and its posts pass CheckForm before they
 * act. SignIn writes the cookie and must get an account read after the last change of its stamp.
 * WithOtherAccount guards the pages by which an administrator manages somebody else.
 */
using System.Security.Claims;

using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;

using Quillmere.RecordServer.Accounts;
using Quillmere.RecordServer.Storage;
using Quillmere.RecordServer.Views;

namespace Quillmere.RecordServer;

/// <summary>
/// Sign-in, sessions and accounts. A session is a cookie that names the account and carries the
/// account's security stamp as it was at sign-in. Every request looks the account up in the store (the
/// pages need it anyway) and refuses the cookie when the stamp has changed since, so removing an account,
/// resetting or changing its password and signing out end its sessions on every server of the store at
/// once, with no cache to wait out.
/// </summary>
public static partial class RecordServerApp
{
    /// <summary>
    /// Claim type that SignIn writes and ValidateSession reads back. With another string here,
    /// cookies already handed out would lack the claim and be rejected.
    /// </summary>
    private const string StampClaim = "quillmere:stamp";
    /// <summary>
    /// Key into HttpContext.Items, compared by reference, so an entry of other code cannot collide
    /// with it. The entry lasts for one request.
    /// </summary>
    private static readonly object SignedInKey = new();

    /// <summary>
    /// Made once, on first use, from a random value that is kept nowhere. Lazy lets concurrent
    /// first sign-ins share the one result.
    /// </summary>
    private static readonly Lazy<string> DummyHash = new(() => PasswordRules.Hash(Guid.NewGuid().ToString()));

    /// <summary>Accepts a session cookie only while its account exists and its stamp is the account's.</summary>
    private static async Task ValidateSession(CookieValidatePrincipalContext cookie)
    {
        // Name, stamp and account can each be null: a cookie without the claim, or an account
        // removed since. The test below treats them alike, as no session.
        var name = cookie.Principal?.Identity?.Name;
        var stamp = cookie.Principal?.FindFirst(StampClaim)?.Value;
        var account = name is null ? null : cookie.HttpContext.RequestServices.GetRequiredService<RecordStore>().FindAccount(name);
        if (account is null || stamp is null || !PasswordRules.SameSecret(stamp, account.SecurityStamp))
        {
            // RejectPrincipal makes this request anonymous; SignOutAsync also tells the browser to
            // drop the cookie, so it is not sent again.
            cookie.RejectPrincipal();
            await cookie.HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
            return;
        }

        // Reached only past the check above. CurrentUser relies on that and does not compare the
        // stamp again.
        cookie.HttpContext.Items[SignedInKey] = account;
    }

    /// <summary>The signed-in account as the session check found it this request.</summary>
    private static Account? CurrentUser(HttpContext context) =>
        context.User.Identity is { IsAuthenticated: true } && context.Items.TryGetValue(SignedInKey, out var found)
            ? found as Account
            : null;

    /// <summary>
    /// Takes the stamp from the account as given. One read before a stamp change would put the old
    /// stamp in the cookie, and ValidateSession would refuse it on the next request.
    /// </summary>
    private static async Task SignIn(HttpContext context, Account account)
    {
        // The name identifier keeps form tokens valid across a new stamp (they are bound to it, not to every claim).
        var claims = new List<Claim>
        {
            new(ClaimTypes.NameIdentifier, account.Name), new(ClaimTypes.Name, account.Name), new(StampClaim, account.SecurityStamp),
        };
        if (account.IsAdmin)
        {
            // WithAdmin decides by IsAdmin of the account looked up for the request, not by this
            // claim, so the store's answer counts even while an older cookie is in use.
            claims.Add(new Claim(ClaimTypes.Role, AdminRole));
        }

        await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme,
            new ClaimsPrincipal(new ClaimsIdentity(claims, CookieAuthenticationDefaults.AuthenticationScheme)));
        // SignInAsync writes the cookie but leaves context.User as it was. On a password change
        // the user is authenticated already, so CurrentUser returns this fresh account for the
        // rest of the request; after a first sign-in the caller redirects, and the next request is
        // known by its cookie.
        context.Items[SignedInKey] = account;
    }

    /// <summary>
    /// Posts that need fields read the form before they enter WithAdmin or WithOtherAccount,
    /// because those take synchronous callbacks and cannot await inside.
    /// </summary>
    private static void MapAccountPages(WebApplication app)
    {
        // While there is no account, nobody could sign in, so the visitor goes to setup. The setup
        // page makes the opposite test of SetupOpen, so the two redirects do not send a visitor
        // back and forth.
        app.MapGet("/login", (HttpContext context) =>
            SetupOpen(context)
                ? Results.Redirect("/setup")
                : Page(context, TeacherPages.Login(Context(context, null), null, null)));

        app.MapPost("/login", async (HttpContext context, RecordStore store) =>
        {
            // CheckForm returns null for a valid form, so the pattern matches only a refusal,
            // which is passed on as it is.
            if (await CheckForm(context) is { } refused)
            {
                return refused;
            }

            var form = await context.Request.ReadFormAsync();
            // Names go through the same DisplayName call here as when an account is created, so
            // the same typing leads to the same account.
            var name = PasswordRules.DisplayName(form["name"]);
            var password = form["password"].ToString();
            var account = store.FindAccount(name);
            // The hash is checked even for an unknown name, so both take the same time.
            var known = PasswordRules.Verify(account?.PasswordHash ?? DummyHash.Value, password, out var rehashed);
            // Both cases share one message and status, so the answer does not tell which names
            // exist.
            if (account is null || !known)
            {
                context.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return Page(context, TeacherPages.Login(Context(context, null), "Wrong name or password.", name));
            }

            if (rehashed is not null)
            {
                // Runs only once the password has proved right. SignIn below uses the stamp read
                // before this write, so SetPasswordHash has to leave the stamp alone, unlike
                // ChangePassword.
                store.SetPasswordHash(account.Name, rehashed);
            }

            await SignIn(context, account);
            return Results.Redirect("/");
        });

        app.MapPost("/logout", async (HttpContext context, RecordStore store) =>
        {
            if (await CheckForm(context) is { } refused)
            {
                return refused;
            }

            // Signing out ends the account's sessions everywhere, so a copy of the cookie is worth nothing.
            if (CurrentUser(context) is { } user)
            {
                store.EndSessions(user.Name);
            }

            // Also runs when no account was found for the request, so a cookie that no longer
            // counts is cleared too.
            await context.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
            return Results.Redirect("/login");
        });

        app.MapGet("/setup", (HttpContext context) =>
            !SetupOpen(context)
                ? Results.Redirect("/login")
                : Page(context, TeacherPages.Setup(Context(context, null), null)));

        app.MapPost("/setup", async (HttpContext context, SetupToken setup, RecordStore store) =>
        {
            if (await CheckForm(context) is { } refused)
            {
                return refused;
            }

            var form = await context.Request.ReadFormAsync();
            string? error = null;
            var name = PasswordRules.DisplayName(form["name"]);
            // The token is tested first, so without it the answer does not depend on the
            // passwords. Only the first failure is shown.
            if (!setup.Matches(form["token"]))
            {
                error = "That is not the one-time token this server printed.";
            }
            else if (form["password"] != form["repeat"])
            {
                error = "The two passwords differ.";
            }
            else
            {
                error = PasswordRules.Check(name, form["password"]);
            }

            if (error is not null)
            {
                // A null Value means that setup is closed, as SetupOpen also reads it, and 410
                // tells that another try is pointless. With 400 the form can be corrected and sent
                // again.
                context.Response.StatusCode = setup.Value is null ? StatusCodes.Status410Gone : StatusCodes.Status400BadRequest;
                return Page(context, TeacherPages.Setup(Context(context, null), error));
            }

            // The store has the last word: false means that a first administrator exists already,
            // perhaps made through another server since the page was opened. The token is spent in
            // either case.
            if (!store.CreateFirstAdmin(name, PasswordRules.Hash(form["password"].ToString())))
            {
                setup.UseUp();
                return Results.Redirect("/login");
            }

            setup.UseUp();
            // Read back because SignIn needs the stamp that the store holds for the new account.
            await SignIn(context, store.FindAccount(name)!);
            return Results.Redirect("/");
        });

        app.MapGet("/accounts", (HttpContext context, RecordStore store) =>
            WithAdmin(context, user => Page(context, AccountPages.Accounts(Context(context, user), store.ListAccounts(), null, null))));

        app.MapPost("/accounts", async (HttpContext context, RecordStore store) =>
        {
            if (await CheckForm(context) is { } refused)
            {
                return refused;
            }

            var form = await context.Request.ReadFormAsync();
            return WithAdmin(context, user =>
            {
                var name = PasswordRules.DisplayName(form["name"]);
                var error = PasswordRules.Check(name, form["password"]);
                // The store is asked only when name and password pass the rules, and false means
                // the name is taken. The account becomes an administrator only for the exact value
                // "yes"; a missing field gives an ordinary one.
                if (error is null && !store.CreateAccount(name, PasswordRules.Hash(form["password"].ToString()), form["admin"] == "yes"))
                {
                    error = "There is an account with that name already.";
                }

                if (error is not null)
                {
                    context.Response.StatusCode = StatusCodes.Status400BadRequest;
                }

                // The accounts are listed after the attempt, so a new one appears at once. Page
                // gets no status and therefore keeps the 400 set above, or the default 200.
                return Page(context, AccountPages.Accounts(Context(context, user), store.ListAccounts(),
                    error is null ? "Added the account " + name + "." : null, error));
            });
        });

        app.MapGet("/accounts/manage", (HttpContext context, RecordStore store) => WithOtherAccount(context, context.Request.Query["name"],
            (user, account) => Page(context, AccountPages.Manage(Context(context, user), account, store.ClassCount(account.Name), null))));

        app.MapPost("/accounts/reset", async (HttpContext context, RecordStore store) =>
        {
            if (await CheckForm(context) is { } refused)
            {
                return refused;
            }

            var form = await context.Request.ReadFormAsync();
            return WithOtherAccount(context, form["name"], (user, account) =>
            {
                var given = form["password"].ToString();
                // An empty field asks for a generated password. That one must pass Check as well
                // before it is stored.
                var password = given.Length == 0 ? PasswordRules.Generate() : given;
                if (PasswordRules.Check(account.DisplayName, password) is { } error)
                {
                    context.Response.StatusCode = StatusCodes.Status400BadRequest;
                    return Page(context, AccountPages.Manage(Context(context, user), account, store.ClassCount(account.Name), error));
                }

                store.ChangePassword(account.Name, PasswordRules.Hash(password));
                // A generated password is shown this once, since only its hash was stored. A typed
                // one is passed as null and not repeated on the page.
                return Page(context, AccountPages.PasswordReset(Context(context, user), account, given.Length == 0 ? password : null));
            });
        });

        app.MapPost("/accounts/remove", async (HttpContext context, RecordStore store) =>
        {
            if (await CheckForm(context) is { } refused)
            {
                return refused;
            }

            var form = await context.Request.ReadFormAsync();
            return WithOtherAccount(context, form["name"], (user, account) =>
            {
                // The records are kept: the classes pass to the administrator who removes the account.
                var moved = store.RemoveAccount(account.Name, user.Name) ?? 0;
                // A null from RemoveAccount has become 0, and then the notice ends after the name.
                // One class gives "its records", two or more give "their records".
                var notice = "Removed the account " + account.DisplayName + "." + (moved == 0 ? ""
                    : " You now own its " + Html.Count(moved, "class", "classes") + " and " + (moved == 1 ? "its" : "their") + " records.");
                return Page(context, AccountPages.Accounts(Context(context, user), store.ListAccounts(), notice, null));
            });
        });

        app.MapGet("/account", (HttpContext context) =>
            WithUser(context, user => Page(context, AccountPages.Account(Context(context, user), null, null))));

        app.MapPost("/account", async (HttpContext context, RecordStore store) =>
        {
            if (await CheckForm(context) is { } refused)
            {
                return refused;
            }

            var form = await context.Request.ReadFormAsync();
            // Tested here and not through WithUser, because the steps below await SignIn and
            // WithUser takes a synchronous callback.
            if (CurrentUser(context) is not { } user)
            {
                return Results.Redirect("/login");
            }

            // The current password comes first, so an open session alone is not enough to set a
            // new one. The rehash is discarded, as a successful change replaces the hash anyway.
            var error = !PasswordRules.Verify(user.PasswordHash, form["current"].ToString(), out _)
                ? "The current password is wrong."
                : PasswordRules.Check(user.DisplayName, form["password"]);
            if (error is not null)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return Page(context, AccountPages.Account(Context(context, user), null, error));
            }

            // The other sessions end with the old stamp; this one is signed in again with the new.
            store.ChangePassword(user.Name, PasswordRules.Hash(form["password"].ToString()));
            // The account in hand still has the old stamp, so it is read again. If it was removed
            // in the meantime the old one is used, and its cookie fails at the next check.
            var changed = store.FindAccount(user.Name) ?? user;
            await SignIn(context, changed);
            return Page(context, AccountPages.Account(Context(context, changed), "Your password is changed. Your other sessions are signed out.", null));
        });
    }

    /// <summary>An administrator's page about another account (one's own is changed under "Your account", and never removed).</summary>
    private static IResult WithOtherAccount(HttpContext context, string? name, Func<Account, Account, IResult> page) =>
        WithAdmin(context, user =>
        {
            var store = context.RequestServices.GetRequiredService<RecordStore>();
            if (store.FindAccount(name ?? "") is not { } account)
            {
                return Page(context, TeacherPages.Message(Context(context, user), "No such account", "There is no account of that name."),
                    StatusCodes.Status404NotFound);
            }

            // Compares the stored names and not the text asked for, so whatever spelling the store
            // resolves to the user's own account is caught. It also means RemoveAccount gets two
            // different names, and classes cannot pass to the account being removed.
            return account.Name == user.Name
                ? Page(context, TeacherPages.Message(Context(context, user), "Your own account",
                    "Change your own password under Your account. An administrator's own account is not removed here."),
                    StatusCodes.Status400BadRequest)
                : page(user, account);
        });
}
