/*
 * Renders all records of a snapshot as a single HTML page. Render first has Group sort the records
 * into one Student per user id, then writes the header with its totals and download links, a
 * summary table, and a section for each student. The summary links to the sections by list index,
 * so both must walk the same list in the same order. Group relies on the snapshot listing records
 * oldest first, as the newest save and the last answer are found by position and not by comparing
 * times. The append methods share one StringBuilder and write straight to its end, so the order of
 * calls is the order on the page.
 */
using System.Globalization;
using System.Net;
using System.Text;

using Quillmere.RecordServer.Storage;

namespace Quillmere.RecordServer.Views;

/// <summary>
/// The teacher's page: a summary of every player, then per player their answers, latest saved state and
/// table data. Self-contained HTML (inline CSS, no scripts, no network resources); every stored value is
/// HTML-escaped. Pure; rendered per request from one snapshot, with times in <paramref name="zone"/>.
/// </summary>
public static class TeacherPage
{
    /// <summary>
    /// The download links in the header are built from these three paths, so the server has to
    /// answer at the same addresses.
    /// </summary>
    public const string AnswersCsvPath = "/answers.csv";
    public const string TablesCsvPath = "/table-data.csv";
    public const string StatesCsvPath = "/saved-states.csv";

    /// <summary>
    /// The clock and zone come in as arguments, so the same snapshot, zone and time give the same
    /// page. All counts and tables are taken from the one snapshot and therefore agree with each
    /// other.
    /// </summary>
    public static string Render(RecordSnapshot snapshot, TimeZoneInfo zone, DateTimeOffset now)
    {
        // Grouped once and then shared by the total, the summary and the sections; a student's
        // index in this list also becomes the anchor number.
        var students = Group(snapshot);
        var html = new StringBuilder(16 * 1024);
        // The literals are not interpolated, so braces in the style sheet need no escaping. Style
        // is appended between them and has to land inside the style element.
        html.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Quillmere records</title>
            <style>
            """).Append(Style).Append("""
            </style>
            </head>
            <body>
            <header class="top">
            <div class="wrap">
            <h1>Quillmere records</h1>
            """);
        // The student total counts distinct user ids, and records without a name together count as
        // one student. The other three are the sizes of the snapshot's lists, so saved states
        // include the older saves that the page does not show.
        html.Append("<p class=\"sub\">")
            .Append(Count(students.Count, "student", "students")).Append(" &middot; ")
            .Append(Count(snapshot.Answers.Count, "answer", "answers")).Append(" &middot; ")
            .Append(Count(snapshot.States.Count, "saved state", "saved states")).Append(" &middot; ")
            .Append(Count(snapshot.TableData.Count, "table record", "table records"))
            .Append("</p>\n");
        // These links fetch the full exports; the download attribute asks the browser to save the
        // response instead of opening it.
        html.Append("<nav class=\"exports\" aria-label=\"Downloads\">")
            .Append("<a class=\"button\" href=\"").Append(AnswersCsvPath).Append("\" download>Answers (CSV)</a>")
            .Append("<a class=\"button\" href=\"").Append(TablesCsvPath).Append("\" download>Table data (CSV)</a>")
            .Append("<a class=\"button\" href=\"").Append(StatesCsvPath).Append("\" download>Saved states (CSV)</a>")
            .Append("</nav>\n</div>\n</header>\n<main class=\"wrap\">\n");

        // Group makes a student for any answer, save or table record, so an empty list means the
        // snapshot holds none of the three.
        if (students.Count == 0)
        {
            html.Append("<section class=\"card empty\"><h2>No records yet</h2><p>Answers, saved games and table ")
                .Append("data appear here as soon as the game sends them.</p></section>\n");
        }
        else
        {
            // Summary first, then the sections, both from the same list: the row linking to
            // student-3 has to meet the section with the id student-3. Sorting or filtering the
            // list between the two calls would break the links.
            AppendSummary(html, students, zone);
            for (var i = 0; i < students.Count; i++)
            {
                AppendStudent(html, students[i], i, zone);
            }
        }

        // The offset is the zone's offset at the moment of rendering. A record from the other half
        // of a daylight saving year is shown with its own offset, which can differ by an hour from
        // the one named here.
        html.Append("</main>\n<footer class=\"wrap foot\">Page made ").Append(H(Local(now, zone)))
            .Append(" &middot; times are the server's local time (UTC")
            .Append(H(Offset(zone.GetUtcOffset(now)))).Append(")</footer>\n</body>\n</html>\n");
        return html.ToString();
    }

    /// <summary>
    /// Writes one row per student. It expects at least one student, since Render shows a notice
    /// instead of an empty table.
    /// </summary>
    private static void AppendSummary(StringBuilder html, IReadOnlyList<Student> students, TimeZoneInfo zone)
    {
        html.Append("<section class=\"card\">\n<h2>Students</h2>\n<div class=\"scroll\"><table>\n")
            .Append("<thead><tr><th>Student</th><th class=\"num\">Answers</th><th class=\"num\">Correct</th>")
            .Append("<th>Last answer</th><th>Latest saved state</th><th class=\"num\">Table records</th></tr></thead>\n<tbody>\n");
        for (var i = 0; i < students.Count; i++)
        {
            var s = students[i];
            // The index makes the anchor, so a user id that is empty or has spaces in it still
            // gets a working link. Correct answers are counted through Verdict, so "TRUE" and "
            // yes " both count. The last answer is the final list item, and the count is checked
            // first because an empty list has none. Name and Dash are finished HTML and skip H.
            html.Append("<tr><td><a href=\"#student-").Append(i).Append("\">").Append(Name(s.UserId)).Append("</a></td>")
                .Append("<td class=\"num\">").Append(s.Answers.Count).Append("</td>")
                .Append("<td class=\"num\">").Append(s.Answers.Count(a => Verdict(a.Correct) == "yes")).Append("</td>")
                .Append("<td>").Append(s.Answers.Count > 0 ? H(Local(s.Answers[^1].ReceivedAt, zone)) : Dash).Append("</td>")
                .Append("<td>").Append(s.LatestState is { } st ? H(Local(st.ReceivedAt, zone)) : Dash).Append("</td>")
                .Append("<td class=\"num\">").Append(s.Tables.Count).Append("</td></tr>\n");
        }

        html.Append("</tbody>\n</table></div>\n</section>\n");
    }

    /// <summary>
    /// Writes one student's section: latest save, answers, table data. A part without records gets
    /// a short line in place of its table, so the three headings or labels stay in the same place
    /// for all students.
    /// </summary>
    private static void AppendStudent(StringBuilder html, Student s, int index, TimeZoneInfo zone)
    {
        // This id is the target of the summary row's link and must be built from the same index.
        html.Append("<section class=\"card\" id=\"student-").Append(index).Append("\">\n<h2>")
            .Append(Name(s.UserId)).Append("</h2>\n<p class=\"meta\">Latest saved state: ");
        // Only the newest save is printed, while the count covers all of the player's saves in the
        // snapshot. The JSON is shown as it was stored, encoded but not parsed, so a damaged state
        // can still be read here.
        if (s.LatestState is { } state)
        {
            html.Append("<strong>").Append(H(Local(state.ReceivedAt, zone))).Append("</strong> (")
                .Append(Count(s.SaveCount, "save", "saves")).Append(" kept)</p>\n")
                .Append("<details><summary>Show latest saved state</summary><pre>")
                .Append(H(state.JsonData)).Append("</pre></details>\n");
        }
        else
        {
            html.Append("none</p>\n");
        }

        html.Append("<h3>Answers</h3>\n");
        // Checked first so that no table is written with a header and no rows.
        if (s.Answers.Count == 0)
        {
            html.Append("<p class=\"none\">No answers yet.</p>\n");
        }
        else
        {
            html.Append("<div class=\"scroll\"><table>\n<thead><tr><th>Problem</th><th>Question</th><th>Answer</th>")
                .Append("<th>Correct</th><th class=\"num\">Tries</th><th>Hints</th><th>Time</th></tr></thead>\n<tbody>\n");
            foreach (var a in s.Answers)
            {
                // Verdict supplies the pill's class, and the text inside stays what was sent:
                // "Correct" shows as "Correct" on green. An unknown spelling gets the class
                // "other", which has no rule of its own and so keeps the grey of the plain pill.
                // An empty value also falls under "other" and shows the dash, which is HTML and so
                // bypasses H.
                html.Append("<tr><td>").Append(H(a.ProblemNumber)).Append("</td>")
                    .Append("<td class=\"text\">").Append(H(a.Question)).Append("</td>")
                    .Append("<td class=\"text\">").Append(H(a.StudentAnswer)).Append("</td>")
                    .Append("<td><span class=\"pill ").Append(Verdict(a.Correct)).Append("\">")
                    .Append(a.Correct.Length == 0 ? Dash : H(a.Correct)).Append("</span></td>")
                    .Append("<td class=\"num\">").Append(H(a.Tries)).Append("</td>")
                    .Append("<td>").Append(H(a.HintRead)).Append("</td>")
                    .Append("<td class=\"time\">").Append(H(Local(a.ReceivedAt, zone))).Append("</td></tr>\n");
            }

            html.Append("</tbody>\n</table></div>\n");
        }

        html.Append("<h3>Table data</h3>\n");
        if (s.Tables.Count == 0)
        {
            html.Append("<p class=\"none\">No table data yet.</p>\n");
        }
        else
        {
            html.Append("<div class=\"scroll\"><table>\n<thead><tr><th>Table</th><th>Data</th><th>Time</th></tr></thead>\n<tbody>\n");
            // Data is printed as the stored text and not split into columns; the pre element keeps
            // its line breaks. H is needed here as for any stored value, since the text may
            // contain markup characters.
            foreach (var t in s.Tables)
            {
                html.Append("<tr><td>").Append(H(t.Table)).Append("</td>")
                    .Append("<td class=\"text\"><pre>").Append(H(t.Data)).Append("</pre></td>")
                    .Append("<td class=\"time\">").Append(H(Local(t.ReceivedAt, zone))).Append("</td></tr>\n");
            }

            html.Append("</tbody>\n</table></div>\n");
        }

        html.Append("</section>\n");
    }

    /// <summary>
    /// Collects the three lists under their user ids in one pass each. A player known from a single
    /// kind of record still gets an entry, with the other parts left empty.
    /// </summary>
    private static List<Student> Group(RecordSnapshot snapshot)
    {
        // Ordinal comparison keeps "Ann" and "ann" apart as two players.
        var byUser = new Dictionary<string, Student>(StringComparer.Ordinal);
        // Finds the student for an id, or creates and stores one on first sight. All three loops
        // go through it, so a player's records meet in one object whichever kind is seen first.
        Student Of(string userId)
        {
            if (!byUser.TryGetValue(userId, out var student))
            {
                student = new Student(userId);
                byUser[userId] = student;
            }

            return student;
        }

        // Each state overwrites the one before, so after three saves SaveCount is 3 and
        // LatestState is the third. That is the newest only because the snapshot is in order of
        // time; with another order this loop would have to compare times.
        foreach (var state in snapshot.States)
        {
            var student = Of(state.UserId);
            student.LatestState = state;
            student.SaveCount++;
        }

        // Adding at the end keeps the snapshot's order, which the summary relies on when it takes
        // the final item as the last answer.
        foreach (var answer in snapshot.Answers)
        {
            Of(answer.UserId).Answers.Add(answer);
        }

        foreach (var table in snapshot.TableData)
        {
            Of(table.UserId).Tables.Add(table);
        }

        // Sorts without regard to case, then by exact text, so "Ann" comes right before "ann" and
        // the order does not depend on which record arrived first. Digits compare as characters,
        // putting "student10" before "student2". The empty id sorts to the front.
        return byUser.Values
            .OrderBy(s => s.UserId, StringComparer.OrdinalIgnoreCase)
            .ThenBy(s => s.UserId, StringComparer.Ordinal)
            .ToList();
    }

    // The pages send "correct" as free text; common spellings get a colour, the text itself is always shown.
    private static string Verdict(string correct) => correct.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "y" or "correct" => "yes",
        "false" or "0" or "no" or "n" or "incorrect" or "wrong" => "no",
        _ => "other",
    };

    /// <summary>
    /// Returns finished HTML: either the fixed text for an empty id or the encoded id. Do not pass
    /// it through H again.
    /// </summary>
    private static string Name(string userId) =>
        userId.Length == 0 ? "<span class=\"unnamed\">Player without a name</span>" : H(userId);

    /// <summary>
    /// Writes plain digits without grouping, so 1234 stays "1234", where Html.Count would give
    /// "1,234". Zero takes the plural.
    /// </summary>
    private static string Count(int n, string one, string many) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

    /// <summary>
    /// Shows seconds, unlike Html.Time, so answers sent within the same minute can be told apart.
    /// </summary>
    private static string Local(DateTimeOffset time, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(time, zone).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The format string yields no sign of its own, so it is put in front here: minus three hours
    /// gives "-03:00" and zero "+00:00".
    /// </summary>
    private static string Offset(TimeSpan offset) =>
        (offset < TimeSpan.Zero ? "-" : "+") + offset.ToString("hh\\:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Stored text must pass through here once on its way into the page; a second pass would show
    /// the entities themselves to the reader.
    /// </summary>
    private static string H(string value) => WebUtility.HtmlEncode(value);

    /// <summary>
    /// Finished HTML for a missing value, appended without H.
    /// </summary>
    private const string Dash = "<span class=\"none\">&ndash;</span>";

    /// <summary>
    /// A style sheet of its own, separate from the one in Html, so a change to a shared look has to
    /// be made in both. Verdict's results "yes" and "no" are used as class names and must match the
    /// pill rules here.
    /// </summary>
    private const string Style = """
        :root { --ink:#1f2a37; --muted:#6b7280; --line:#e5e7eb; --bg:#f4f1ea; --card:#ffffff;
                --accent:#2f6f5e; --accent-ink:#ffffff; --yes:#1f7a4d; --yes-bg:#e3f4ea; --no:#a23b2a; --no-bg:#fbe9e5; }
        * { box-sizing: border-box; }
        body { margin:0; background:var(--bg); color:var(--ink);
               font:15px/1.45 system-ui, -apple-system, "Segoe UI", Roboto, "Noto Sans", sans-serif; }
        .wrap { max-width:1100px; margin:0 auto; padding:0 20px; }
        .top { background:var(--accent); color:var(--accent-ink); padding:22px 0 18px; margin-bottom:22px; }
        .top h1 { margin:0; font-size:26px; letter-spacing:.2px; }
        .sub { margin:4px 0 14px; opacity:.9; }
        .exports { display:flex; flex-wrap:wrap; gap:10px; }
        .button { display:inline-block; padding:7px 14px; border-radius:999px; background:rgba(255,255,255,.16);
                  color:var(--accent-ink); text-decoration:none; font-weight:600; border:1px solid rgba(255,255,255,.35); }
        .button:hover, .button:focus { background:rgba(255,255,255,.28); }
        .card { background:var(--card); border-radius:12px; padding:18px 20px; margin-bottom:18px;
                box-shadow:0 1px 2px rgba(0,0,0,.06), 0 4px 14px rgba(0,0,0,.04); }
        .card h2 { margin:0 0 8px; font-size:19px; }
        .card h3 { margin:16px 0 6px; font-size:14px; text-transform:uppercase; letter-spacing:.6px; color:var(--muted); }
        .empty { text-align:center; padding:40px 20px; color:var(--muted); }
        .meta { margin:0 0 6px; color:var(--muted); }
        .meta strong { color:var(--ink); }
        .scroll { overflow-x:auto; }
        table { width:100%; border-collapse:collapse; }
        th, td { text-align:left; vertical-align:top; padding:7px 10px; border-bottom:1px solid var(--line); }
        th { font-size:12px; text-transform:uppercase; letter-spacing:.5px; color:var(--muted); font-weight:600; }
        tbody tr:hover { background:#faf8f3; }
        .num { text-align:right; font-variant-numeric:tabular-nums; }
        .time { white-space:nowrap; color:var(--muted); font-variant-numeric:tabular-nums; }
        .text { white-space:pre-wrap; overflow-wrap:anywhere; }
        a { color:var(--accent); }
        pre { margin:0; font:12.5px/1.4 ui-monospace, "DejaVu Sans Mono", Menlo, Consolas, monospace;
              white-space:pre-wrap; overflow-wrap:anywhere; }
        details { margin:4px 0 2px; }
        details pre { background:#f7f7f5; border:1px solid var(--line); border-radius:8px; padding:10px; margin-top:6px;
                      max-height:320px; overflow:auto; }
        summary { cursor:pointer; color:var(--accent); font-weight:600; }
        .pill { display:inline-block; min-width:2.5em; text-align:center; padding:1px 9px; border-radius:999px;
                font-size:13px; background:#eef0f3; }
        .pill.yes { background:var(--yes-bg); color:var(--yes); }
        .pill.no { background:var(--no-bg); color:var(--no); }
        .none, .unnamed { color:var(--muted); font-style:italic; }
        .foot { color:var(--muted); font-size:13px; padding-bottom:28px; }
        """;

    /// <summary>One player's records, gathered for the page.</summary>
    private sealed class Student(string userId)
    {
        /// <summary>
        /// The grouping key, exactly as stored; it may be empty.
        /// </summary>
        public string UserId { get; } = userId;

        /// <summary>
        /// In snapshot order, so the final item is the last one received.
        /// </summary>
        public List<StoredAnswer> Answers { get; } = [];

        public List<StoredTableData> Tables { get; } = [];

        /// <summary>
        /// Stays null for a player who has sent answers or table data but no save; the page then
        /// shows a dash in the summary and "none" in the section.
        /// </summary>
        public StoredState? LatestState { get; set; }

        /// <summary>
        /// Goes up together with LatestState being set, so it is above zero exactly when there is a
        /// state to show.
        /// </summary>
        public int SaveCount { get; set; }
    }
}
