/*
 * Turns the filters a teacher typed into a store filter and builds the HTML of the teacher's web
 * pages, from sign-in and setup to classes, results and delete confirmation. FilterText keeps the
 * typed texts: ToFilter reads them as values and time limits, while Problems writes the same texts
 * back into its form. The page methods take data already loaded, build the body as a string and
 * hand it to Html.Page with a title and a trail of links. ClassTable and WorkedAnswerNames return
 * fragments for Classes and Problems. No state is kept between calls, and rendering a page changes
 * no records.
 */
using System.Globalization;
using System.Text;

using Quillmere.RecordServer.Storage;

using static Quillmere.RecordServer.Views.Html;

namespace Quillmere.RecordServer.Views;

/// <summary>The filters as the teacher typed them (texts of the query string), kept for links and forms.</summary>
public sealed record FilterText(string? Student, string? Problem, string? From, string? To)
{
    /// <summary>
    /// Builds a new dictionary at each read. The keys are the names of the inputs in the filter
    /// form of Problems, so a renamed input must be renamed here too.
    /// </summary>
    public IReadOnlyDictionary<string, string?> Query => new Dictionary<string, string?>
    {
        ["student"] = Student,
        ["problem"] = Problem,
        ["from"] = From,
        ["to"] = To,
    };

    /// <summary>
    /// The filter for the store: dates are whole days in <paramref name="zone"/>, "to" included. Null when a
    /// date's day starts or ends outside the dates that can be held (such as "to" 9999-12-31).
    /// </summary>
    public RecordFilter? ToFilter(TimeZoneInfo zone, bool exactStudent)
    {
        // "From" becomes the start of its own day and "to" the start of the day after, so the
        // whole last day lies before the limit: "to" 2024-03-10 gives 2024-03-11 00:00 in the
        // zone.
        if (!TryDay(From, zone, 0, out var from) || !TryDay(To, zone, 1, out var to))
        {
            return null;
        }

        // The student text goes into the filter only for an exact match; otherwise it is left out
        // here, and the caller has to narrow by student itself. A blank problem means no limit,
        // and spaces around a problem are dropped.
        return new RecordFilter(exactStudent ? Student : null, string.IsNullOrWhiteSpace(Problem) ? null : Problem.Trim(), from, to);
    }

    /// <summary>
    /// Gives the first moment of the day written in the text, moved on by the given number of days.
    /// A missing or unreadable date returns true with a null start, meaning no limit on that side;
    /// false is kept for a real date whose moment cannot be held.
    /// </summary>
    private static bool TryDay(string? text, TimeZoneInfo zone, int add, out DateTimeOffset? start)
    {
        start = null;
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
        {
            return true;
        }

        // Checked before AddDays, which throws past the last date: 9999-12-31 plus 1 stops here,
        // while the same date plus 0 goes on.
        if (day.DayNumber + add > DateOnly.MaxValue.DayNumber)
        {
            return false;
        }

        // The kind must be Unspecified so that midnight is read as wall time in the given zone,
        // and so that DateTimeOffset accepts an offset other than this computer's. The offset is
        // looked up for that very midnight, so a day on which the clocks change comes out 23 or 25
        // hours long rather than 24.
        var local = day.AddDays(add).ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified);
        var offset = zone.GetUtcOffset(local);
        // The DateTimeOffset constructor throws when the UTC time falls outside the range of
        // DateTime. Midnight on 0001-01-01 at offset +01:00 has 0 local ticks, so its UTC ticks
        // are negative and it is turned away here.
        var utcTicks = local.Ticks - offset.Ticks;
        if (utcTicks < DateTime.MinValue.Ticks || utcTicks > DateTime.MaxValue.Ticks)
        {
            return false;
        }

        start = new DateTimeOffset(local, offset);
        return true;
    }
}

/// <summary>The teacher's pages, each rendered whole on the server from what the store gave. Pure.</summary>
public static class TeacherPages
{
    /// <summary>
    /// After a failed attempt the caller passes the error and the typed name, and the name is put
    /// back into its box; the password has to be typed again.
    /// </summary>
    public static string Login(PageContext page, string? error, string? name) => Html.Page(page, "Sign in", [], $"""
        <section class="card">
        {(error is null ? "" : "<p class=\"error\" role=\"alert\">" + H(error) + "</p>")}
        <form method="post" action="/login" class="stack">{Token(page)}
        <label>Name <input type="text" name="name" autocomplete="username" required value="{H(name)}"></label>
        <label>Password <input type="password" name="password" autocomplete="current-password" required></label>
        <div><button type="submit">Sign in</button></div>
        </form>
        </section>

        """);

    /// <summary>
    /// The length named in the label comes from PasswordRules, so the text follows when that rule
    /// changes. Nothing typed is put back after an error, so the form is filled in afresh.
    /// </summary>
    public static string Setup(PageContext page, string? error) => Html.Page(page, "Create the administrator", [], $"""
        <section class="card">
        <p>This record server has no accounts yet. The one-time token was printed where the server was started.
        The administrator can then add an account for every teacher.</p>
        {(error is null ? "" : "<p class=\"error\" role=\"alert\">" + H(error) + "</p>")}
        <form method="post" action="/setup" class="stack">{Token(page)}
        <label>One-time token <input type="text" name="token" autocomplete="off" required></label>
        <label>Your name <input type="text" name="name" autocomplete="username" required></label>
        <label>Password (at least {RecordServer.Accounts.PasswordRules.MinLength} characters) <input type="password" name="password" autocomplete="new-password" required></label>
        <label>Password again <input type="password" name="repeat" autocomplete="new-password" required></label>
        <div><button type="submit">Create the administrator</button></div>
        </form>
        </section>

        """);

    /// <summary>The classes page; <paramref name="ownerNames"/> gives the owners' names as typed, by account key.</summary>
    public static string Classes(
        PageContext page, IReadOnlyList<ClassSummary> classes, string? notice, IReadOnlyDictionary<string, string>? ownerNames = null)
    {
        var html = new StringBuilder();
        if (notice is not null)
        {
            html.Append("<p class=\"notice\" role=\"status\">").Append(H(notice)).Append("</p>\n");
        }

        // Each class lands in exactly one of the two lists. The archived ones get a section of
        // their own, left out when there are none.
        var active = classes.Where(c => !c.Class.Archived).ToList();
        var archived = classes.Where(c => c.Class.Archived).ToList();
        html.Append("<section class=\"card\">\n<h2>Your classes</h2>\n");
        if (active.Count == 0)
        {
            // With 0 active and 2 archived classes this reads "No classes in use"; with none at
            // all, "No classes yet". The form it points to is added below in either case.
            html.Append("<p class=\"none\">No classes").Append(archived.Count > 0 ? " in use" : " yet")
                .Append(". Create one below, then give its code and the server's address to the students.</p>\n");
        }
        else
        {
            html.Append(ClassTable(page, active, ownerNames));
        }

        html.Append("</section>\n");
        if (archived.Count > 0)
        {
            html.Append("<section class=\"card\">\n<h2>Archived classes</h2>\n<p class=\"none\">The game can no longer join these; ")
                .Append("records their students' games still send are kept. Open one to restore it.</p>\n").Append(ClassTable(page, archived, ownerNames))
                .Append("</section>\n");
        }

        html.Append("<section class=\"card\">\n<h2>New class</h2>\n")
            .Append("<form method=\"post\" action=\"/classes\" class=\"filters\">").Append(Token(page))
            .Append("<label>Name <input type=\"text\" name=\"name\" required maxlength=\"80\" placeholder=\"e.g. 5B History\"></label>")
            .Append("<button type=\"submit\">Create class</button></form>\n</section>\n");
        return Html.Page(page, "Classes", [], html.ToString());
    }

    /// <summary>
    /// Draws one table for either list. The Teacher column appears only for an administrator, and
    /// the heading and the rows test the same condition: change both together, or the cells no
    /// longer line up with the headings.
    /// </summary>
    private static string ClassTable(PageContext page, IReadOnlyList<ClassSummary> classes, IReadOnlyDictionary<string, string>? ownerNames)
    {
        var html = new StringBuilder("<div class=\"scroll\"><table>\n<thead><tr><th>Class</th><th>Code</th><th class=\"num\">Students</th>")
            .Append("<th class=\"num\">Answers</th><th>Last seen</th>");
        if (page.User?.IsAdmin == true)
        {
            html.Append("<th>Teacher</th>");
        }

        html.Append("</tr></thead>\n<tbody>\n");
        // Classes without a code sort as 1 and so come after those with one (0); within each group
        // NaturalOrder compares the names.
        foreach (var c in classes.OrderBy(c => c.Class.Code.Length == 0 ? 1 : 0).ThenBy(c => c.Class.Name, NaturalOrder.Instance))
        {
            html.Append("<tr><td><a href=\"").Append(ClassPath(c.Class.Code)).Append("\">").Append(H(ClassName(c.Class)))
                .Append("</a></td><td>").Append(c.Class.Code.Length == 0 ? Dash : "<code>" + H(c.Class.Code) + "</code>")
                .Append("</td><td class=\"num\">").Append(c.Students).Append("</td><td class=\"num\">").Append(c.Answers)
                .Append("</td><td class=\"time\">").Append(c.LastSeen is { } seen ? H(Time(seen, page.Zone)) : Dash).Append("</td>");
            if (page.User?.IsAdmin == true)
            {
                // Falls back to the account key when no names were passed or the owner is not
                // among them, so the cell still tells whose class it is.
                html.Append("<td>").Append(H(ownerNames?.GetValueOrDefault(c.Class.Owner) ?? c.Class.Owner)).Append("</td>");
            }

            html.Append("</tr>\n");
        }

        return html.Append("</tbody>\n</table></div>\n").ToString();
    }

    /// <summary>
    /// Shows the filter form and, below it, the chart and table for results the caller has already
    /// filtered; the filter texts here only refill the form and choose the wording when nothing is
    /// found. The form uses GET, so a filtered view has its own address that can be reloaded or
    /// bookmarked.
    /// </summary>
    public static string Problems(PageContext page, SchoolClass schoolClass, IReadOnlyList<ProblemResult> results, FilterText filter)
    {
        var classPath = ClassPath(schoolClass.Code);
        var html = new StringBuilder();
        html.Append("<section class=\"card\">\n<form method=\"get\" action=\"").Append(classPath).Append("/problems\" class=\"filters\">")
            .Append("<label>Student <input type=\"search\" name=\"student\" value=\"").Append(H(filter.Student)).Append("\"></label>")
            .Append("<label>Problem <input type=\"text\" name=\"problem\" size=\"6\" value=\"").Append(H(filter.Problem)).Append("\"></label>")
            .Append("<label>From <input type=\"date\" name=\"from\" value=\"").Append(H(filter.From)).Append("\"></label>")
            .Append("<label>To <input type=\"date\" name=\"to\" value=\"").Append(H(filter.To)).Append("\"></label>")
            .Append("<button type=\"submit\">Show</button></form>\n");
        // The form stays on the page so the teacher can loosen the filter. This branch returns
        // early and must close the section opened above, which the other path closes after the
        // chart.
        if (results.Count == 0)
        {
            html.Append("<p class=\"none\">No answers").Append(filter.Query.Values.Any(v => !string.IsNullOrEmpty(v)) ? " match the filter" : " yet")
                .Append(".</p>\n</section>\n");
            return Html.Page(page, "Results by problem", [("Classes", "/"), (ClassName(schoolClass), classPath), ("Results by problem", null)],
                html.ToString());
        }

        html.Append("<h2>Right at the first try</h2>\n").Append(Chart.Render(results))
            .Append("<p class=\"none\">Per problem, of the students who tried it: dark bars, right at the first try; light bars, solved in the end.</p>\n</section>\n")
            .Append("<section class=\"card\">\n<div class=\"scroll\"><table class=\"results\">\n<thead><tr><th>Problem</th>")
            .Append("<th class=\"num\">Tried</th><th class=\"bar-cell\">Right at first try</th><th class=\"num\">Solved</th>")
            .Append("<th class=\"num\">Not solved yet</th><th class=\"num\">Average tries</th><th class=\"num\">Read the hint</th>")
            .Append("<th>Commonest wrong answers</th><th>Needed the worked answer</th></tr></thead>\n<tbody>\n");
        foreach (var r in results)
        {
            // The 100.0 makes this a floating-point division; in integers a share would lose its
            // fraction. Without the zero test, 0 of 0 would give NaN as a bar width. For 2 of 3
            // students the share is 66.67 and the bar is 67% wide.
            var share = r.Students == 0 ? 0 : 100.0 * r.CorrectFirstTry / r.Students;
            // Numbers are written in the invariant culture, so an average of 1.6667 is 1.7 on a
            // server of any language. The average is a dash when there is none, and so is "not
            // solved yet" at 0, which lets the rows that need attention stand out.
            html.Append("<tr><td class=\"text\"><strong>").Append(H(StoryPages.Problem(r.ProblemNumber))).Append("</strong>")
                .Append(r.Question.Length == 0 ? "" : "<div class=\"question\">" + H(r.Question) + "</div>")
                .Append("</td><td class=\"num\">").Append(r.Students).Append("</td><td class=\"bar-cell\">")
                .Append(Percent(r.CorrectFirstTry, r.Students)).Append("<div class=\"meter\"><span style=\"width:")
                .Append(Math.Round(share).ToString(CultureInfo.InvariantCulture)).Append("%\"></span></div></td><td class=\"num\">")
                .Append(r.Correct).Append(" <span class=\"none\">(").Append(Percent(r.Correct, r.Students)).Append(")</span></td><td class=\"num\">")
                .Append(r.NotSolvedYet == 0 ? Dash : r.NotSolvedYet.ToString(CultureInfo.InvariantCulture)).Append("</td><td class=\"num\">")
                .Append(r.AverageTries is { } avg ? avg.ToString("0.0", CultureInfo.InvariantCulture) : Dash)
                .Append("</td><td class=\"num\">").Append(Percent(r.HintsRead, r.Students)).Append("</td><td>");
            if (r.CommonWrongAnswers.Count == 0)
            {
                html.Append(Dash);
            }
            else
            {
                html.Append("<ul class=\"wrong\">");
                foreach (var (answer, count) in r.CommonWrongAnswers)
                {
                    // An empty answer gets a label of its own, since the list item would otherwise
                    // show only its count.
                    html.Append("<li>").Append(answer.Length == 0 ? "<span class=\"none\">(empty)</span>" : H(answer))
                        .Append(" <span class=\"none\">&times;").Append(count).Append("</span></li>");
                }

                html.Append("</ul>");
            }

            html.Append("</td><td class=\"text\">").Append(WorkedAnswerNames(classPath, r.NeededWorkedAnswer)).Append("</td></tr>\n");
        }

        html.Append("</tbody>\n</table></div>\n</section>\n");
        return Html.Page(page, "Results by problem", [("Classes", "/"), (ClassName(schoolClass), classPath), ("Results by problem", null)],
            html.ToString());
    }

    /// <summary>
    /// The most names listed in one cell: 12 are shown in full, while 13 become 12 links "and 1
    /// more".
    /// </summary>
    private const int MaxNamesShown = 12;

    // Who needed the worked answer, each a link to their page; a long list is cut short with a count.
    private static string WorkedAnswerNames(string classPath, IReadOnlyList<string> names)
    {
        if (names.Count == 0)
        {
            return Dash;
        }

        // Take keeps the order of the given list, so the caller decides which names are shown when
        // it is cut. StudentName's result goes in as markup just as it comes, here and in
        // ConfirmDelete.
        var links = names.Take(MaxNamesShown).Select(n => "<a href=\"" + H(classPath + "/student?name=" + U(n)) + "\">" + StudentName(n) + "</a>");
        return string.Join(", ", links) + (names.Count > MaxNamesShown ? " and " + (names.Count - MaxNamesShown) + " more" : "");
    }

    /// <summary>
    /// Asks before a student's records are deleted; the deletion itself waits for the posted form.
    /// The counts come from the summary passed in, so they are those of the moment it was made.
    /// </summary>
    public static string ConfirmDelete(PageContext page, SchoolClass schoolClass, StudentSummary student)
    {
        var classPath = ClassPath(schoolClass.Code);
        // Used only in the title and the trail of links. The links and the hidden field carry the
        // real UserId, even when it is empty; sending this wording instead would name a different
        // student.
        var name = student.UserId.Length == 0 ? "Player without a name" : student.UserId;
        // The total on the button is the sum of the three kinds listed in the text: 5 answers, 2
        // saved states and 1 table record make 8 records. A new kind of record has to be added in
        // both places.
        var records = student.Answers + student.Saves + student.Tables;
        return Html.Page(page, "Delete " + name + "'s records?",
            [("Classes", "/"), (ClassName(schoolClass), classPath), (name, classPath + "/student?name=" + U(student.UserId)), ("Delete", null)], $"""
            <section class="card">
            <p>This deletes <strong>{Count(records, "record", "records")}</strong> of <strong>{StudentName(student.UserId)}</strong> in
            {H(ClassName(schoolClass))}: {Count(student.Answers, "answer", "answers")}, {Count(student.Saves, "saved state", "saved states")}
            and {Count(student.Tables, "table record", "table records")}. It cannot be undone.</p>
            <p>Download them first to keep a copy:</p>
            <p><a class="button ghost" href="{H(classPath + "/student/records.csv?name=" + U(student.UserId))}">Download the records to be deleted (CSV)</a></p>
            <form method="post" action="{H(classPath + "/student/delete")}" class="actions">{Token(page)}
            <input type="hidden" name="name" value="{H(student.UserId)}">
            <button class="danger" type="submit">Delete {Count(records, "record", "records")}</button>
            <a class="button ghost" href="{H(classPath + "/student?name=" + U(student.UserId))}">Keep them</a>
            </form>
            </section>

            """);
    }

    /// <summary>
    /// For an outcome that needs only a sentence. The trail is empty, so the link in the body is
    /// there to lead back to the classes.
    /// </summary>
    public static string Message(PageContext page, string title, string text) =>
        Html.Page(page, title, [], "<section class=\"card\"><p>" + H(text) + "</p><p><a href=\"/\">Back to the classes</a></p></section>\n");
}
