/*
 * Turns accounts and messages already fetched by the caller into finished HTML; nothing here reads
 * or changes an account. Each method builds the body of one page and hands it to Html.Page with a
 * title and a trail of links, whose last entry has a null address because it is the page being
 * shown. The forms post to /accounts, /accounts/reset, /accounts/remove and /account, and each
 * carries Token(page). The list links to Manage by account name, and Manage's forms send that same
 * name back in a hidden field.
 */
using System.Text;

using Quillmere.RecordServer.Accounts;
using Quillmere.RecordServer.Storage;

using static Quillmere.RecordServer.Views.Html;

namespace Quillmere.RecordServer.Views;

/// <summary>The account pages: the administrator's list, one account's reset and removal, and one's own password. Pure.</summary>
public static class AccountPages
{
    /// <summary>
    /// The two messages land in different places: the notice stands above the list, while the error
    /// sits inside the New teacher card, next to the form it concerns. Either may be null, and then
    /// its paragraph is left out altogether.
    /// </summary>
    public static string Accounts(PageContext page, IReadOnlyList<Account> accounts, string? notice, string? error)
    {
        var html = new StringBuilder();
        if (notice is not null)
        {
            html.Append("<p class=\"notice\" role=\"status\">").Append(H(notice)).Append("</p>\n");
        }

        html.Append("<section class=\"card\">\n<h2>Accounts</h2>\n<div class=\"scroll\"><table class=\"middle\">\n<thead><tr><th>Name</th><th>Role</th>")
            .Append("<th>Created</th><th></th></tr></thead>\n<tbody>\n");
        // Sorting happens here, on the display name, so the caller may pass the accounts in
        // whatever order it has them.
        foreach (var a in accounts.OrderBy(a => a.DisplayName, NaturalOrder.Instance))
        {
            // The row whose Name equals the signed-in user's shows "you" in place of the link, so
            // this list offers no way to reset or remove one's own account. The comparison and the
            // link both use Name, while the visible cell uses DisplayName; keep the two apart when
            // changing a row.
            html.Append("<tr><td>").Append(H(a.DisplayName)).Append("</td><td>").Append(a.IsAdmin ? "Administrator" : "Teacher")
                .Append("</td><td class=\"time\">").Append(H(Time(a.CreatedAt, page.Zone))).Append("</td><td class=\"num\">")
                .Append(a.Name == page.User?.Name
                    ? "<span class=\"none\">you</span>"
                    : "<a class=\"button ghost small\" href=\"" + H("/accounts/manage?name=" + U(a.Name)) + "\">Reset or remove&hellip;</a>")
                .Append("</td></tr>\n");
        }

        html.Append("</tbody>\n</table></div>\n</section>\n<section class=\"card\">\n<h2>New teacher</h2>\n");
        if (error is not null)
        {
            html.Append("<p class=\"error\" role=\"alert\">").Append(H(error)).Append("</p>\n");
        }

        // An unticked checkbox is not sent by the browser, so the admin field arrives as "yes" or
        // not at all. The length in the label comes from PasswordRules.MinLength, so the text
        // follows that constant when it changes.
        html.Append("<form method=\"post\" action=\"/accounts\" class=\"stack\">").Append(Token(page))
            .Append("<label>Name <input type=\"text\" name=\"name\" required autocomplete=\"off\"></label>")
            .Append("<label>Password (at least ").Append(PasswordRules.MinLength)
            .Append(" characters) <input type=\"password\" name=\"password\" required autocomplete=\"new-password\"></label>")
            .Append("<label class=\"check\"><input type=\"checkbox\" name=\"admin\" value=\"yes\"> Administrator (sees every class and adds accounts)</label>")
            .Append("<div><button type=\"submit\">Add account</button></div></form>\n</section>\n");
        return Html.Page(page, "Accounts", [("Classes", "/"), ("Accounts", null)], html.ToString());
    }

    /// <summary>Resetting the password of another account, and removing it.</summary>
    public static string Manage(PageContext page, Account account, long classes, string? error)
    {
        // This one has already been through H and goes into the markup below as it is. The title
        // and the trail are given account.DisplayName itself instead.
        var name = H(account.DisplayName);
        // Both forms below share this field. It holds Name, the key used in the list's link, and
        // not the display name the reader sees.
        var hidden = "<input type=\"hidden\" name=\"name\" value=\"" + H(account.Name) + "\">";
        // Three wordings, because the verb and pronoun change along with the noun: 0 gives "It
        // owns no class.", 1 gives "that passes to you", and 2 or more gives "they pass to you"
        // after the counted noun.
        var classesText = classes == 0
            ? "It owns no class."
            : classes == 1
                ? "It owns 1 class: that passes to you with all its records and keeps its record address."
                : "It owns " + Count(classes, "class", "classes") + ": they pass to you with all their records and keep their record addresses.";
        // The error belongs to the reset form alone, so it is printed in the first card. The
        // password input is deliberately without "required", unlike the other password fields of
        // these pages, since an empty one is a valid request for a made-up password. The blank
        // line before the closing quotes makes the body end in a newline.
        return Html.Page(page, account.DisplayName, [("Classes", "/"), ("Accounts", "/accounts"), (account.DisplayName, null)], $"""
            <section class="card">
            <h2>Reset the password</h2>
            <p>Give a new password, or leave the field empty for one made up here; it is shown once, on the next page.
            Every session of {name} ends.</p>
            {(error is null ? "" : "<p class=\"error\" role=\"alert\">" + H(error) + "</p>")}
            <form method="post" action="/accounts/reset" class="stack">{Token(page)}{hidden}
            <label>New password (at least {PasswordRules.MinLength} characters) <input type="password" name="password" autocomplete="new-password"></label>
            <div><button type="submit">Reset the password</button></div>
            </form>
            </section>
            <section class="card">
            <h2>Remove the account</h2>
            <p>{name} can no longer sign in, and every session of the account ends. {H(classesText)}</p>
            <form method="post" action="/accounts/remove" class="actions">{Token(page)}{hidden}
            <button class="danger" type="submit">Remove {name}</button>
            <a class="button ghost" href="/accounts">Keep it</a>
            </form>
            </section>

            """);
    }

    /// <summary>After a reset: the made-up password, shown this once, or a note that the given one is in force.</summary>
    public static string PasswordReset(PageContext page, Account account, string? generated) =>
        Html.Page(page, "Password reset", [("Classes", "/"), ("Accounts", "/accounts"), (account.DisplayName, null)], $"""
            <section class="card">
            {(generated is null
                ? "<p>The new password of <strong>" + H(account.DisplayName) + "</strong> is in force.</p>"
                : "<p>The new password of <strong>" + H(account.DisplayName) + "</strong> is</p>\n<p class=\"secret\">" + H(generated) +
                  "</p>\n<p>Give it to them now: it is shown only this once. They can change it under Your account.</p>")}
            <p>Every session of the account has ended.</p>
            <p><a class="button ghost" href="/accounts">Back to the accounts</a></p>
            </section>

            """);

    /// <summary>
    /// The form names no account, only the current and the new password, so the receiver has to
    /// know from elsewhere whose password it is. A notice goes above the card and an error inside
    /// it; with both null the page is just the form.
    /// </summary>
    public static string Account(PageContext page, string? notice, string? error) => Html.Page(page, "Your account",
        [("Classes", "/"), ("Your account", null)], $"""
        {(notice is null ? "" : "<p class=\"notice\" role=\"status\">" + H(notice) + "</p>")}
        <section class="card">
        <h2>Change your password</h2>
        {(error is null ? "" : "<p class=\"error\" role=\"alert\">" + H(error) + "</p>")}
        <form method="post" action="/account" class="stack">{Token(page)}
        <label>Current password <input type="password" name="current" required autocomplete="current-password"></label>
        <label>New password <input type="password" name="password" required autocomplete="new-password"></label>
        <div><button type="submit">Change password</button></div>
        </form>
        <p class="none">Changing it signs out your sessions on other computers.</p>
        </section>

        """);
}
