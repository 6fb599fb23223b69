using System.Globalization;
using System.Text;

using Quillmere.RecordServer.Storage;

using static Quillmere.RecordServer.Views.Html;

namespace Quillmere.RecordServer.Views;

/// <summary>One line of a class page: the student, how far they got and when they were last seen.</summary>
public sealed record StudentRow(StudentSummary Student, long Solved, int? Chapter, string? CurrentPage);

/// <summary>The filters as the teacher typed them (texts of the query string), kept for links and forms.</summary>
public sealed record FilterText(string? Student, string? Problem, string? From, string? To)
{
    public IReadOnlyDictionary<string, string?> Query => new Dictionary<string, string?>
    {
        ["student"] = Student,
        ["problem"] = Problem,
        ["from"] = From,
        ["to"] = To,
    };

    /// <summary>The filter for the store: dates are whole days in <paramref name="zone"/>, "to" included.</summary>
    public RecordFilter ToFilter(TimeZoneInfo zone, bool exactStudent) => new(
        exactStudent ? Student : null,
        string.IsNullOrWhiteSpace(Problem) ? null : Problem.Trim(),
        Day(From, zone, 0),
        Day(To, zone, 1));

    private static DateTimeOffset? Day(string? text, TimeZoneInfo zone, int add)
    {
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
        {
            return null;
        }

        var local = day.AddDays(add).ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified);
        return new DateTimeOffset(local, zone.GetUtcOffset(local));
    }
}

/// <summary>The teacher's pages, each rendered whole on the server from what the store gave. Pure.</summary>
public static class TeacherPages
{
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

        html.Append("<section class=\"card\">\n<h2>Your classes</h2>\n");
        if (classes.Count == 0)
        {
            html.Append("<p class=\"none\">No classes yet. Create one below, then give its address to the students' computers.</p>\n");
        }
        else
        {
            html.Append("<div class=\"scroll\"><table>\n<thead><tr><th>Class</th><th>Code</th><th class=\"num\">Students</th>")
                .Append("<th class=\"num\">Answers</th><th>Last seen</th>");
            if (page.User?.IsAdmin == true)
            {
                html.Append("<th>Teacher</th>");
            }

            html.Append("</tr></thead>\n<tbody>\n");
            foreach (var c in classes.OrderBy(c => c.Class.Code.Length == 0 ? 1 : 0).ThenBy(c => c.Class.Name, NaturalOrder.Instance))
            {
                html.Append("<tr><td><a href=\"").Append(ClassPath(c.Class.Code)).Append("\">").Append(H(ClassName(c.Class)))
                    .Append("</a></td><td>").Append(c.Class.Code.Length == 0 ? Dash : "<code>" + H(c.Class.Code) + "</code>")
                    .Append("</td><td class=\"num\">").Append(c.Students).Append("</td><td class=\"num\">").Append(c.Answers)
                    .Append("</td><td class=\"time\">").Append(c.LastSeen is { } seen ? H(Time(seen, page.Zone)) : Dash).Append("</td>");
                if (page.User?.IsAdmin == true)
                {
                    html.Append("<td>").Append(H(ownerNames?.GetValueOrDefault(c.Class.Owner) ?? c.Class.Owner)).Append("</td>");
                }

                html.Append("</tr>\n");
            }

            html.Append("</tbody>\n</table></div>\n");
        }

        html.Append("</section>\n<section class=\"card\">\n<h2>New class</h2>\n")
            .Append("<form method=\"post\" action=\"/classes\" class=\"filters\">").Append(Token(page))
            .Append("<label>Name <input type=\"text\" name=\"name\" required maxlength=\"80\" placeholder=\"e.g. 5B History\"></label>")
            .Append("<button type=\"submit\">Create class</button></form>\n</section>\n");
        return Html.Page(page, "Classes", [], html.ToString());
    }

    public static string Class(
        PageContext page, SchoolClass schoolClass, string recordAddress, string? qrSvg, IReadOnlyList<StudentRow> rows,
        long total, long allStudents, string? search, string sort, int pageNumber, string? notice)
    {
        var path = ClassPath(schoolClass.Code);
        var html = new StringBuilder();
        if (notice is not null)
        {
            html.Append("<p class=\"notice\" role=\"status\">").Append(H(notice)).Append("</p>\n");
        }

        html.Append("<section class=\"card\">\n<h2>Address for the students' computers</h2>\n<div class=\"share\">");
        if (qrSvg is not null)
        {
            html.Append(qrSvg);
        }

        html.Append("<div><p>Set this as the game's record address (for example <code>QUILLMERE_RECORD_URL=&hellip; ./run.sh</code>):</p>")
            .Append("<p class=\"address\">").Append(H(recordAddress)).Append("</p>");
        if (schoolClass.Code.Length > 0)
        {
            html.Append("<p>Class code: <strong>").Append(H(schoolClass.Code)).Append("</strong></p>");
        }

        html.Append("</div></div>\n<nav class=\"actions\" aria-label=\"Exports and results\">")
            .Append("<a class=\"button\" href=\"").Append(path).Append("/problems\">Results by problem</a>")
            .Append("<a class=\"button ghost\" href=\"").Append(path).Append("/export/records.xlsx\">All records (.xlsx)</a>")
            .Append("<a class=\"button ghost\" href=\"").Append(path).Append("/export/answers.csv\">Answers (CSV)</a>")
            .Append("<a class=\"button ghost\" href=\"").Append(path).Append("/export/table-data.csv\">Table data (CSV)</a>")
            .Append("<a class=\"button ghost\" href=\"").Append(path).Append("/export/saved-states.csv\">Saved states (CSV)</a>")
            .Append("</nav>\n</section>\n");

        html.Append("<section class=\"card\">\n<h2>Students</h2>\n<form method=\"get\" action=\"").Append(path).Append("\" class=\"filters\">")
            .Append("<label>Student <input type=\"search\" name=\"student\" value=\"").Append(H(search)).Append("\"></label>")
            .Append("<label>Sort by <select name=\"sort\">");
        foreach (var (value, text) in new[] { ("name", "Name"), ("seen", "Last seen"), ("solved", "Problems solved"), ("chapter", "Chapter") })
        {
            html.Append("<option value=\"").Append(value).Append('"').Append(sort == value ? " selected" : "").Append('>')
                .Append(text).Append("</option>");
        }

        html.Append("</select></label><button type=\"submit\">Show</button></form>\n");
        if (rows.Count == 0)
        {
            html.Append("<p class=\"none\">").Append(allStudents == 0
                ? "No records yet. Students appear here as soon as the game sends their first answer or save."
                : "No student matches the filter.").Append("</p>\n");
        }
        else
        {
            html.Append("<p class=\"none\">").Append(Count(total, "student", "students")).Append(total == allStudents ? "" : " of " + allStudents)
                .Append("</p>\n<div class=\"scroll\"><table>\n<thead><tr><th>Student</th><th class=\"num\">Chapter</th>")
                .Append("<th>Page</th><th class=\"num\">Problems solved</th><th class=\"num\">Answers</th><th class=\"num\">Saves</th>")
                .Append("<th>Last seen</th></tr></thead>\n<tbody>\n");
            foreach (var row in rows)
            {
                var s = row.Student;
                html.Append("<tr><td><a href=\"").Append(H(path + "/student?name=" + U(s.UserId))).Append("\">")
                    .Append(StudentName(s.UserId)).Append("</a></td><td class=\"num\">")
                    .Append(row.Chapter is { } chapter ? chapter.ToString(CultureInfo.InvariantCulture) : Dash)
                    .Append("</td><td class=\"text\">").Append(row.CurrentPage is { } p ? H(p) : Dash)
                    .Append("</td><td class=\"num\">").Append(row.Solved)
                    .Append("</td><td class=\"num\">").Append(s.Answers).Append("</td><td class=\"num\">").Append(s.Saves)
                    .Append("</td><td class=\"time\">").Append(H(Time(s.LastSeen, page.Zone))).Append("</td></tr>\n");
            }

            html.Append("</tbody>\n</table></div>\n");
            html.Append(Pager(path, new Dictionary<string, string?> { ["student"] = search, ["sort"] = sort == "name" ? null : sort },
                pageNumber, total));
        }

        html.Append("</section>\n");
        return Html.Page(page, ClassName(schoolClass), [("Classes", "/"), (ClassName(schoolClass), null)], html.ToString());
    }

    public static string Student(
        PageContext page, SchoolClass schoolClass, StudentSummary student, Paged<StoredAnswer> answers,
        IReadOnlyList<StoredTableData> tables, StoredState? latest, IReadOnlyList<string> problems, FilterText filter, int pageNumber)
    {
        var classPath = ClassPath(schoolClass.Code);
        var path = classPath + "/student";
        var name = student.UserId.Length == 0 ? "Player without a name" : student.UserId;
        var html = new StringBuilder();
        html.Append("<section class=\"card\">\n<dl class=\"facts\">")
            .Append("<div><dt>Answers</dt><dd>").Append(student.Answers).Append("</dd></div>")
            .Append("<div><dt>Saves</dt><dd>").Append(student.Saves).Append("</dd></div>")
            .Append("<div><dt>Tables</dt><dd>").Append(student.Tables).Append("</dd></div>")
            .Append("<div><dt>First seen</dt><dd>").Append(H(Time(student.FirstSeen, page.Zone))).Append("</dd></div>")
            .Append("<div><dt>Last seen</dt><dd>").Append(H(Time(student.LastSeen, page.Zone))).Append("</dd></div></dl>\n");
        if (latest is not null)
        {
            var shown = latest.JsonData.Length > MaxStateShown
                ? latest.JsonData[..MaxStateShown] + "\n\u2026 (" + Count(latest.JsonData.Length, "character", "characters") + " in all; the export has it whole)"
                : latest.JsonData;
            html.Append("<details><summary>Latest saved state (").Append(H(Time(latest.ReceivedAt, page.Zone)))
                .Append(")</summary><pre>").Append(H(shown)).Append("</pre></details>\n");
        }

        html.Append("<nav class=\"actions\"><a class=\"button ghost small\" href=\"")
            .Append(H(classPath + "/student/records.csv?name=" + U(student.UserId))).Append("\">This student's records (CSV)</a>")
            .Append("<a class=\"button danger small\" href=\"").Append(H(classPath + "/student/delete?name=" + U(student.UserId)))
            .Append("\">Delete this student's records&hellip;</a></nav>\n</section>\n");

        html.Append("<section class=\"card\">\n<h2>Answers over time</h2>\n<form method=\"get\" action=\"").Append(path)
            .Append("\" class=\"filters\"><input type=\"hidden\" name=\"name\" value=\"").Append(H(student.UserId)).Append("\">")
            .Append("<label>Problem <select name=\"problem\"><option value=\"\">All</option>");
        foreach (var p in problems)
        {
            html.Append("<option").Append(p == filter.Problem ? " selected" : "").Append(" value=\"").Append(H(p)).Append("\">")
                .Append(H(p)).Append("</option>");
        }

        html.Append("</select></label><label>From <input type=\"date\" name=\"from\" value=\"").Append(H(filter.From)).Append("\"></label>")
            .Append("<label>To <input type=\"date\" name=\"to\" value=\"").Append(H(filter.To)).Append("\"></label>")
            .Append("<button type=\"submit\">Show</button></form>\n");
        if (answers.Rows.Count == 0)
        {
            html.Append("<p class=\"none\">No answers").Append(student.Answers > 0 ? " match the filter" : " yet").Append(".</p>\n");
        }
        else
        {
            html.Append("<div class=\"scroll\"><table>\n<thead><tr><th>Time</th><th>Problem</th><th>Question</th><th>Answer</th>")
                .Append("<th>Correct</th><th class=\"num\">Tries</th><th>Hint read</th></tr></thead>\n<tbody>\n");
            foreach (var a in answers.Rows)
            {
                html.Append("<tr><td class=\"time\">").Append(H(Time(a.ReceivedAt, page.Zone))).Append("</td><td>").Append(H(a.ProblemNumber))
                    .Append("</td><td class=\"text\">").Append(H(a.Question)).Append("</td><td class=\"text\">").Append(H(a.StudentAnswer))
                    .Append("</td><td><span class=\"pill ").Append(Verdict(a.Correct)).Append("\">")
                    .Append(a.Correct.Length == 0 ? Dash : H(a.Correct)).Append("</span></td><td class=\"num\">").Append(H(a.Tries))
                    .Append("</td><td>").Append(H(a.HintRead)).Append("</td></tr>\n");
            }

            html.Append("</tbody>\n</table></div>\n");
            var query = filter.Query.ToDictionary(p => p.Key, p => p.Value);
            query["name"] = student.UserId;
            query.Remove("student");
            html.Append(Pager(path, query, pageNumber, answers.Total));
        }

        html.Append("</section>\n<section class=\"card\">\n<h2>Table data</h2>\n");
        if (tables.Count == 0)
        {
            html.Append("<p class=\"none\">No table data yet.</p>\n");
        }

        foreach (var t in tables)
        {
            html.Append("<h3>").Append(H(t.Table)).Append(" &middot; ").Append(H(Time(t.ReceivedAt, page.Zone))).Append("</h3>\n")
                .Append(TableHtml(TableColumns.Read(t.Data)));
        }

        html.Append("</section>\n");
        return Html.Page(page, name, [("Classes", "/"), (ClassName(schoolClass), classPath), (name, null)], html.ToString());
    }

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
        if (results.Count == 0)
        {
            html.Append("<p class=\"none\">No answers").Append(filter.Query.Values.Any(v => !string.IsNullOrEmpty(v)) ? " match the filter" : " yet")
                .Append(".</p>\n</section>\n");
            return Html.Page(page, "Results by problem", [("Classes", "/"), (ClassName(schoolClass), classPath), ("Results by problem", null)],
                html.ToString());
        }

        html.Append("<h2>Right at the first try</h2>\n").Append(Chart.Render(results))
            .Append("<p class=\"none\">Dark bars: right at the first try; light bars: right in the end.</p>\n</section>\n")
            .Append("<section class=\"card\">\n<div class=\"scroll\"><table>\n<thead><tr><th>Problem</th><th>Question</th>")
            .Append("<th class=\"num\">Students</th><th class=\"bar-cell\">Right at first try</th><th class=\"num\">Right in the end</th>")
            .Append("<th class=\"num\">Average tries</th><th class=\"num\">Hints read</th><th>Commonest wrong answers</th></tr></thead>\n<tbody>\n");
        foreach (var r in results)
        {
            var share = r.Answers == 0 ? 0 : 100.0 * r.CorrectFirstTry / r.Answers;
            html.Append("<tr><td>").Append(H(r.ProblemNumber)).Append("</td><td class=\"text\">").Append(H(r.Question))
                .Append("</td><td class=\"num\">").Append(r.Students).Append("</td><td class=\"bar-cell\">")
                .Append(Percent(r.CorrectFirstTry, r.Answers)).Append("<div class=\"meter\"><span style=\"width:")
                .Append(Math.Round(share).ToString(CultureInfo.InvariantCulture)).Append("%\"></span></div></td><td class=\"num\">")
                .Append(Percent(r.Correct, r.Answers)).Append("</td><td class=\"num\">")
                .Append(r.AverageTries is { } avg ? avg.ToString("0.0", CultureInfo.InvariantCulture) : Dash)
                .Append("</td><td class=\"num\">").Append(Percent(r.HintsRead, r.Answers)).Append("</td><td>");
            if (r.CommonWrongAnswers.Count == 0)
            {
                html.Append(Dash);
            }
            else
            {
                html.Append("<ul class=\"wrong\">");
                foreach (var (answer, count) in r.CommonWrongAnswers)
                {
                    html.Append("<li>").Append(answer.Length == 0 ? "<span class=\"none\">(empty)</span>" : H(answer))
                        .Append(" <span class=\"none\">&times;").Append(count).Append("</span></li>");
                }

                html.Append("</ul>");
            }

            html.Append("</td></tr>\n");
        }

        html.Append("</tbody>\n</table></div>\n</section>\n");
        return Html.Page(page, "Results by problem", [("Classes", "/"), (ClassName(schoolClass), classPath), ("Results by problem", null)],
            html.ToString());
    }

    public static string ConfirmDelete(PageContext page, SchoolClass schoolClass, StudentSummary student)
    {
        var classPath = ClassPath(schoolClass.Code);
        var name = student.UserId.Length == 0 ? "Player without a name" : student.UserId;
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

    public static string Message(PageContext page, string title, string text) =>
        Html.Page(page, title, [], "<section class=\"card\"><p>" + H(text) + "</p><p><a href=\"/\">Back to the classes</a></p></section>\n");

    private const int MaxStateShown = 20_000;

    private static string TableHtml(TableColumns table)
    {
        if (table.Raw is not null)
        {
            return "<pre>" + H(table.Raw.Length > MaxStateShown ? table.Raw[..MaxStateShown] + "\u2026" : table.Raw) + "</pre>\n";
        }

        var html = new StringBuilder("<div class=\"scroll\"><table>\n<thead><tr>");
        foreach (var c in table.Columns)
        {
            html.Append("<th>").Append(H(c)).Append("</th>");
        }

        html.Append("</tr></thead>\n<tbody>\n");
        foreach (var row in table.Rows)
        {
            html.Append("<tr>");
            foreach (var c in table.Columns)
            {
                var value = row.TryGetValue(c, out var v) ? v : "";
                html.Append(value is "true" or "false"
                    ? "<td><span class=\"pill " + (value == "true" ? "yes" : "no") + "\">" + value + "</span></td>"
                    : "<td class=\"text\">" + H(value) + "</td>");
            }

            html.Append("</tr>\n");
        }

        html.Append("</tbody>\n</table></div>\n");
        if (table.Summary.Count > 0)
        {
            html.Append("<p class=\"none\">").Append(string.Join(" &middot; ", table.Summary.Select(s => H(s.Name) + ": " + H(s.Value))))
                .Append("</p>\n");
        }

        return html.ToString();
    }

    private static string Verdict(string correct) => Verdicts.IsYes(correct) ? "yes" : Verdicts.IsNo(correct) ? "no" : "other";
}
