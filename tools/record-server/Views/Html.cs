/*
 * Builds the HTML frame of a page and the small fragments that go inside it, all by joining
 * strings in static methods that keep no state between calls. A view first makes its body from
 * helpers such as Token, Pager, StudentName and Dash, then hands it to Page with a PageContext, a
 * title and breadcrumbs. Page encodes the title, the crumbs and the user's name itself but appends
 * the body unchanged, so values must be encoded before they are joined into it. Some helpers
 * return finished markup and others plain text, and only the plain text still needs H.
 */
using System.Globalization;
using System.Net;
using System.Text;

using Quillmere.RecordServer.Storage;

namespace Quillmere.RecordServer.Views;

/// <summary>What every teacher's page needs besides its own data: who is signed in, the form token, the clock.</summary>
public sealed record PageContext(Account? User, string FormToken, TimeZoneInfo Zone, DateTimeOffset Now)
{
    /// <summary>
    /// Token writes this as the name of the hidden input. It is the default form field name of
    /// ASP.NET Core antiforgery, so the name here and the one the server reads from a post have to
    /// stay equal.
    /// </summary>
    public const string TokenField = "__RequestVerificationToken";
}

/// <summary>
/// The frame of the teacher's pages and the small pieces they share. Self-contained HTML: inline CSS,
/// no scripts, nothing from the network; every stored value passes through <see cref="H"/>. Pure.
/// </summary>
public static class Html
{
    /// <summary>
    /// Default page length for Pager. The query that picks the rows has to use the same size, or
    /// the page count and links no longer match the rows shown.
    /// </summary>
    public const int PageSize = 50;

    /// <summary>
    /// Null becomes an empty string. Quotes are encoded as well as angle brackets and ampersands,
    /// so the result fits both element text and a quoted attribute. Apply it once only: a second
    /// pass turns "&amp;lt;" into "&amp;amp;lt;", and the reader sees the entity instead of the
    /// character.
    /// </summary>
    public static string H(string? value) => WebUtility.HtmlEncode(value ?? "");

    /// <summary>A value for a query string or a link.</summary>
    public static string U(string value) => Uri.EscapeDataString(value);

    /// <summary>
    /// Title, crumb texts and crumb links are taken as plain text and encoded here, so passing them
    /// already encoded would show entities. The body is the opposite: finished markup, inserted as
    /// it stands.
    /// </summary>
    public static string Page(PageContext page, string title, IEnumerable<(string Text, string? Href)> crumbs, string body)
    {
        // The capacity is only a starting size to save regrowth while appending; the builder still
        // grows when the page is longer.
        var html = new StringBuilder(body.Length + 8 * 1024);
        // Style goes in without H because the content of a style element is not entity-decoded:
        // encoded quotes around the font names would break the CSS. For the same reason the sheet
        // must never contain a closing style tag.
        html.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n<title>")
            .Append(H(title)).Append(" - Quillmere records</title>\n<style>").Append(Style).Append("</style>\n</head>\n<body>\n")
            .Append("<header class=\"top\"><div class=\"wrap bar\"><a class=\"brand\" href=\"/\">Quillmere records</a>");
        // Without a signed-in user the whole menu is left out, including the sign-out form, and
        // the header shows only the brand link.
        if (page.User is { } user)
        {
            html.Append("<nav class=\"menu\"><a href=\"/\">Classes</a>");
            // Decides only whether the link is shown; the accounts page has to do its own check of
            // who may open it.
            if (user.IsAdmin)
            {
                html.Append("<a href=\"/accounts\">Accounts</a>");
            }

            // Signing out is a post and carries the form token, so it needs a form with a button;
            // a plain link would send a GET without the token. The "inline" and "link" classes
            // make it look like the menu links beside it.
            html.Append("<a href=\"/account\">").Append(H(user.DisplayName)).Append("</a>")
                .Append("<form method=\"post\" action=\"/logout\" class=\"inline\">").Append(Token(page))
                .Append("<button class=\"link\" type=\"submit\">Sign out</button></form></nav>");
        }

        html.Append("</div></header>\n<main class=\"wrap\">\n");
        // Copied to a list because the crumbs are counted and then read by index, which a plain
        // sequence would need several passes for.
        var crumbList = crumbs.ToList();
        if (crumbList.Count > 0)
        {
            html.Append("<nav class=\"crumbs\" aria-label=\"Where you are\">");
            for (var i = 0; i < crumbList.Count; i++)
            {
                // The separator goes before every crumb but the first, so three crumbs get two. It
                // is hidden from screen readers, which would otherwise read it out between the
                // links.
                if (i > 0)
                {
                    html.Append(" <span aria-hidden=\"true\">&rsaquo;</span> ");
                }

                // A crumb with a null Href is plain text, which suits the current page. An empty
                // string is not null and still becomes a link.
                html.Append(crumbList[i].Href is { } href
                    ? "<a href=\"" + H(href) + "\">" + H(crumbList[i].Text) + "</a>"
                    : "<span>" + H(crumbList[i].Text) + "</span>");
            }

            html.Append("</nav>\n");
        }

        // The title appears a second time as the heading, so the body should not bring its own h1.
        // The offset in the footer is the one in force at page.Now, daylight saving included, for
        // example "UTC+02:00" in summer and "UTC+01:00" in winter for a Central European zone.
        html.Append("<h1>").Append(H(title)).Append("</h1>\n").Append(body)
            .Append("</main>\n<footer class=\"wrap foot\">Page made ").Append(H(Time(page.Now, page.Zone)))
            .Append(" &middot; times are the server's local time (UTC").Append(H(Offset(page.Zone.GetUtcOffset(page.Now))))
            .Append(")</footer>\n</body>\n</html>\n");
        return html.ToString();
    }

    /// <summary>
    /// Returns markup, to be placed unencoded inside a form that posts. Each such form needs its
    /// own copy, since a browser sends only the fields of the form submitted.
    /// </summary>
    public static string Token(PageContext page) =>
        "<input type=\"hidden\" name=\"" + PageContext.TokenField + "\" value=\"" + H(page.FormToken) + "\">";

    /// <summary>"Page 2 of 7" with links to the neighbours, keeping the other query values.</summary>
    public static string Pager(string path, IReadOnlyDictionary<string, string?> query, int pageNumber, long total, int pageSize = PageSize)
    {
        // Division rounded up: 101 records at 50 a page give 150 / 50 = 3 pages, and 100 give 149
        // / 50 = 2. With no records the division yields 0, which Max lifts to 1. pageSize is the
        // divisor and must be above zero.
        var pages = (int)Math.Max(1, (total + pageSize - 1) / pageSize);
        if (pages == 1)
        {
            return "";
        }

        // The address is encoded after it is built, so the "&" between query values becomes
        // "&amp;" in the attribute. The text is inserted as is because the callers below pass
        // entities such as "&rsaquo;"; never give it a stored value.
        string Link(int n, string text) => "<a class=\"button small\" href=\"" + H(Url(path, query, ("page", n.ToString(CultureInfo.InvariantCulture)))) +
            "\">" + text + "</a>";

        var html = new StringBuilder("<nav class=\"pager\" aria-label=\"Pages\">");
        // pageNumber is used as given and is expected to lie between 1 and the page count already.
        // Page 1 gets no backward links and the last page no forward ones.
        if (pageNumber > 1)
        {
            html.Append(Link(1, "&laquo; First")).Append(Link(pageNumber - 1, "&lsaquo; Previous"));
        }

        html.Append("<span>Page ").Append(pageNumber).Append(" of ").Append(pages).Append("</span>");
        if (pageNumber < pages)
        {
            html.Append(Link(pageNumber + 1, "Next &rsaquo;")).Append(Link(pages, "Last &raquo;"));
        }

        return html.Append("</nav>\n").ToString();
    }

    /// <summary>
    /// Returns a plain address, not yet fit for markup: H must still be applied when it goes into
    /// an href. The path is used unchanged and must not already have a query, since a "?" is added
    /// here.
    /// </summary>
    public static string Url(string path, IReadOnlyDictionary<string, string?> query, params (string Key, string? Value)[] changes)
    {
        // A sorted copy leaves the caller's dictionary untouched and gives the same values the
        // same address whatever order they came in.
        var merged = new SortedDictionary<string, string?>(query.ToDictionary(p => p.Key, p => p.Value), StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            // Replaces an existing value or adds a new one. Passing null or "" removes the key, as
            // empty values are filtered out below: with page=2 and q=ab, the change ("page", "3")
            // gives "?page=3&q=ab", and ("page", null) gives "?q=ab".
            merged[key] = value;
        }

        // The filter must come before the encoding, because U throws on null; that is also what
        // justifies the "!" on the value.
        var pairs = merged.Where(p => !string.IsNullOrEmpty(p.Value)).Select(p => U(p.Key) + "=" + U(p.Value!)).ToList();
        return pairs.Count == 0 ? path : path + "?" + string.Join("&", pairs);
    }

    /// <summary>
    /// Converts with the offset valid at that very instant, so a winter record read in summer still
    /// shows its winter clock time. The result names no zone, which is why the footer of Page does.
    /// </summary>
    public static string Time(DateTimeOffset time, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(time, zone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Only exactly 1 takes the singular, so 0 reads as the plural. Thousands are grouped with
    /// commas whatever the server's culture: 1234 gives "1,234" and the plural word.
    /// </summary>
    public static string Count(long n, string one, string many) =>
        n.ToString("N0", CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

    /// <summary>
    /// The factor 100.0 forces floating point; with whole numbers alone, 1 of 3 would come out as 0
    /// after the division. Math.Round sends exact halves to the even neighbour, so 1 of 8 (12.5)
    /// gives "12%" and 3 of 8 (37.5) gives "38%". A whole of zero returns an entity, so the result
    /// is markup and must not go through H.
    /// </summary>
    public static string Percent(long part, long whole) =>
        whole == 0 ? "&ndash;" : Math.Round(100.0 * part / whole).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Returns markup in both cases, so it must not be encoded again. Only a zero-length id counts
    /// as unnamed; one made of spaces is shown as it is.
    /// </summary>
    public static string StudentName(string userId) =>
        userId.Length == 0 ? "<span class=\"unnamed\">Player without a name</span>" : H(userId);

    /// <summary>
    /// Unlike StudentName this returns plain text, ready for the title or a crumb of Page, which
    /// encode it; anywhere else in markup it needs H. An empty code marks the class-less records,
    /// the same test as in ClassPath.
    /// </summary>
    public static string ClassName(SchoolClass c) =>
        c.Code.Length == 0 ? "Without a class" : c.Name;

    /// <summary>The address of a class's pages ("-" stands for the records posted without a class).</summary>
    public static string ClassPath(string code) => "/classes/" + (code.Length == 0 ? "-" : code);

    /// <summary>
    /// The custom TimeSpan format drops the sign, so it is put in front by hand: minus three and a
    /// half hours gives "-03:30", and zero gives "+00:00".
    /// </summary>
    private static string Offset(TimeSpan offset) =>
        (offset < TimeSpan.Zero ? "-" : "+") + offset.ToString("hh\\:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Markup for a value that is absent, appended without H. Its "none" class is styled in the
    /// sheet below.
    /// </summary>
    public const string Dash = "<span class=\"none\">&ndash;</span>";

    /// <summary>
    /// A raw string without interpolation, so the CSS braces are literal; making it interpolated
    /// would turn them into holes. Class names are repeated as text in the markup, so a rename must
    /// be made in both places. Between rules of equal specificity the later one wins, so moving
    /// rules can change the look. More specific ones hold wherever they stand: ".stack label.check"
    /// keeps its row layout although ".stack label" comes after it.
    /// </summary>
    private const string Style = """
        :root { --ink:#1f2a37; --muted:#5b6472; --line:#e5e7eb; --bg:#f4f1ea; --card:#ffffff;
                --accent:#2f6f5e; --accent-ink:#ffffff; --yes:#1f7a4d; --yes-bg:#e3f4ea; --no:#a23b2a; --no-bg:#fbe9e5; }
        * { box-sizing: border-box; }
        body { margin:0; background:var(--bg); color:var(--ink);
               font:15px/1.45 system-ui, -apple-system, "Segoe UI", Roboto, "Noto Sans", sans-serif; }
        .wrap { max-width:1120px; margin:0 auto; padding:0 20px; }
        .top { background:var(--accent); color:var(--accent-ink); padding:12px 0; margin-bottom:18px; }
        .bar { display:flex; align-items:center; justify-content:space-between; gap:16px; flex-wrap:wrap; }
        .brand { color:var(--accent-ink); font-weight:700; font-size:19px; text-decoration:none; }
        .menu { display:flex; gap:16px; align-items:center; }
        .menu a, .menu .link { color:var(--accent-ink); text-decoration:none; opacity:.92; font:inherit; }
        .menu a:hover, .menu .link:hover { opacity:1; text-decoration:underline; }
        h1 { font-size:24px; margin:6px 0 14px; }
        .crumbs { color:var(--muted); font-size:14px; }
        .crumbs a { color:var(--muted); }
        .card { background:var(--card); border-radius:12px; padding:18px 20px; margin-bottom:18px;
                box-shadow:0 1px 2px rgba(0,0,0,.06), 0 4px 14px rgba(0,0,0,.04); }
        .card h2 { margin:0 0 10px; font-size:18px; }
        .card h3 { margin:16px 0 6px; font-size:13px; text-transform:uppercase; letter-spacing:.6px; color:var(--muted); }
        .facts { display:flex; flex-wrap:wrap; gap:10px 28px; margin:0 0 6px; }
        .facts div { min-width:110px; }
        .facts dt { font-size:12px; text-transform:uppercase; letter-spacing:.5px; color:var(--muted); }
        .facts dd { margin:0; font-size:20px; font-weight:600; font-variant-numeric:tabular-nums; }
        .scroll { overflow-x:auto; }
        table { width:100%; border-collapse:collapse; }
        th, td { text-align:left; vertical-align:top; padding:7px 10px; border-bottom:1px solid var(--line); }
        table.middle td { vertical-align:middle; }
        th { font-size:12px; text-transform:uppercase; letter-spacing:.5px; color:var(--muted); font-weight:600; }
        th a { color:inherit; }
        tbody tr:hover { background:#faf8f3; }
        .num { text-align:right; font-variant-numeric:tabular-nums; white-space:nowrap; }
        .time { white-space:nowrap; color:var(--muted); font-variant-numeric:tabular-nums; }
        .text { white-space:pre-wrap; overflow-wrap:anywhere; }
        a { color:var(--accent); }
        pre { margin:0; font:12.5px/1.4 ui-monospace, "DejaVu Sans Mono", Menlo, Consolas, monospace;
              white-space:pre-wrap; overflow-wrap:anywhere; }
        details pre { background:#f7f7f5; border:1px solid var(--line); border-radius:8px; padding:10px; margin-top:6px;
                      max-height:320px; overflow:auto; }
        summary { cursor:pointer; color:var(--accent); font-weight:600; }
        .pill { display:inline-block; min-width:2.5em; text-align:center; padding:1px 9px; border-radius:999px;
                font-size:13px; background:#eef0f3; }
        .pill.yes { background:var(--yes-bg); color:var(--yes); }
        .pill.no { background:var(--no-bg); color:var(--no); }
        .none, .unnamed { color:var(--muted); font-style:italic; }
        .foot { color:var(--muted); font-size:13px; padding:8px 20px 28px; }
        /* One look for links and buttons alike: same font, line box and border, so a filled button and a
           ghost link side by side are the same height with their text centred. */
        .button, button { display:inline-flex; align-items:center; justify-content:center; box-sizing:border-box;
                  min-height:34px; margin:0; padding:0 15px; border:1px solid var(--accent); border-radius:999px;
                  background:var(--accent); color:var(--accent-ink); font-family:inherit; font-size:14px; font-weight:600;
                  line-height:1.2; text-decoration:none; white-space:nowrap; vertical-align:middle; cursor:pointer; }
        .button:hover, button:hover { filter:brightness(1.08); }
        .button.ghost, button.ghost { background:transparent; color:var(--accent); }
        .button.ghost:hover, button.ghost:hover { background:#eef5f2; filter:none; }
        .button.small, button.small { min-height:28px; padding:0 11px; font-size:13px; }
        .button.danger, button.danger { background:var(--no); border-color:var(--no); }
        button.link { display:inline; min-height:0; background:none; border:0; padding:0; font-weight:400; }
        .secret { font:600 22px ui-monospace, "DejaVu Sans Mono", monospace; letter-spacing:1px; background:#f7f7f5;
                  border:1px dashed var(--accent); border-radius:8px; padding:10px 14px; display:inline-block; margin:4px 0; }
        .stack label.check { flex-direction:row; align-items:center; gap:8px; font-size:14px; color:var(--ink);
                  text-transform:none; letter-spacing:0; }
        .inline { display:inline; margin:0; }
        .actions { display:flex; flex-wrap:wrap; gap:10px; margin:8px 0 4px; }
        .filters { display:flex; flex-wrap:wrap; gap:10px 14px; align-items:end; margin:0 0 12px; }
        .filters label, .stack label { display:flex; flex-direction:column; font-size:12px; color:var(--muted);
                  text-transform:uppercase; letter-spacing:.4px; gap:3px; }
        input[type=text], input[type=password], input[type=date], input[type=search], select {
                  font:inherit; padding:6px 9px; border:1px solid #cfd3da; border-radius:8px; background:#fff; color:var(--ink); }
        .stack { display:flex; flex-direction:column; gap:12px; max-width:360px; }
        .pager { display:flex; gap:8px; align-items:center; margin:12px 0 0; flex-wrap:wrap; color:var(--muted); }
        .notice { background:#fff7dd; border:1px solid #efd98a; border-radius:10px; padding:10px 14px; margin:0 0 14px; }
        .error { background:var(--no-bg); border:1px solid #e7b3a8; color:var(--no); border-radius:10px; padding:10px 14px; margin:0 0 14px; }
        .address { font:14px ui-monospace, "DejaVu Sans Mono", monospace; background:#f7f7f5; border:1px solid var(--line);
                   border-radius:8px; padding:8px 10px; overflow-wrap:anywhere; }
        .bar-cell { min-width:120px; }
        .meter { height:8px; background:#eceae3; border-radius:4px; overflow:hidden; margin-top:5px; }
        .meter span { display:block; height:100%; background:var(--accent); }
        .chart { display:block; max-width:100%; height:auto; }
        .sr { position:absolute; width:1px; height:1px; overflow:hidden; clip:rect(0 0 0 0); white-space:nowrap; }
        .mark { display:inline-block; width:1.6em; height:1.6em; line-height:1.6em; text-align:center; border-radius:50%;
                font-weight:700; }
        .mark.yes { background:var(--yes-bg); color:var(--yes); }
        .mark.no { background:var(--no-bg); color:var(--no); }
        .fineprint { font-size:13px; color:var(--muted); }
        .fineprint .address { display:inline-block; padding:2px 8px; font-size:13px; color:var(--ink); }
        .warning { background:#fff1e6; border:1px solid #f0b98c; border-radius:10px; padding:10px 14px; margin:12px 0; }
        .handout .join { display:flex; flex-wrap:wrap; gap:14px 48px; align-items:flex-end; margin:6px 0 10px; }
        .handout .label { font-size:12px; text-transform:uppercase; letter-spacing:.6px; color:var(--muted); }
        .handout .code { font:700 56px/1.1 ui-monospace, "DejaVu Sans Mono", Menlo, Consolas, monospace; letter-spacing:.14em;
                         color:var(--accent); }
        .handout .server { font:600 30px/1.2 ui-monospace, "DejaVu Sans Mono", Menlo, Consolas, monospace; overflow-wrap:anywhere; }
        .handout .steps { font-size:18px; margin:4px 0 8px; }
        .problem { border-top:1px solid var(--line); padding:12px 0 6px; }
        .problem-head { display:flex; flex-wrap:wrap; gap:8px 12px; align-items:baseline; }
        .card .problem h3 { margin:0; font-size:16px; text-transform:none; letter-spacing:0; color:var(--ink); }
        .card h4 { margin:12px 0 4px; font-size:14px; color:var(--muted); font-weight:600; }
        .question { color:var(--muted); font-size:14px; margin:4px 0 8px; }
        .status { display:inline-block; padding:1px 10px; border-radius:999px; font-size:13px; background:#eef0f3; }
        .status.yes { background:var(--yes-bg); color:var(--yes); }
        .status.no { background:var(--no-bg); color:var(--no); }
        .status.shown { background:#fff1e6; color:#8a4b12; }
        tr.worked td { background:#fffaf3; }
        table.results td:first-child { min-width:13em; }
        table.results th { white-space:normal; }
        table.results td:last-child { min-width:8em; }
        table.tries { table-layout:fixed; }
        table.tries th:nth-child(1) { width:3.5rem; }
        table.tries th:nth-child(3) { width:5.5rem; }
        table.tries th:nth-child(4), table.tries th:nth-child(5) { width:7.5rem; }
        table.tries th:nth-child(6) { width:10.5rem; }
        .handout .server .none { font:italic 400 20px/1.2 system-ui, sans-serif; }
        .of { font-size:14px; font-weight:400; color:var(--muted); }
        button.ghost { background:transparent; color:var(--accent); border:1px solid var(--accent); }
        .wrong li { margin:0 0 2px; }
        .wrong { margin:0; padding-left:18px; }
        """;
}
