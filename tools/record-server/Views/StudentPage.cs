/*
 * Builds one student's page of HTML from records the caller has already loaded. Render groups the
 * answers by problem and the table sends by table, then joins the pieces its helpers return into
 * two cards, the first part filled by Summary. Answers are folded into a ProblemHistory per
 * problem, which feeds both the counts at the top and the status beside each heading. Table data
 * goes through TableColumns.Read, then SummaryText for the line above and TableHtml for the grid.
 * Text taken from records is passed through H as it is written into the markup, so new output from
 * records needs the same.
 */
using System.Globalization;
using System.Text;

using Quillmere.RecordServer.Storage;

using static Quillmere.RecordServer.Views.Html;

namespace Quillmere.RecordServer.Views;

/// <summary>
/// One student's page: where they are in the story, every try at each problem in the order sent, and
/// each table activity's latest send beside the earlier ones. Pure.
/// </summary>
public static class StudentPage
{
    /// <summary>
    /// Counted in characters and applied to each block separately: the saved state and each table
    /// send shown as raw text.
    /// </summary>
    private const int MaxStateShown = 20_000;
    /// <summary>
    /// Leaves out the latest send, which is shown in full above, so one table shows at most 21
    /// sends.
    /// </summary>
    private const int MaxEarlierSends = 20;

    /// <summary>
    /// The answers, and so the counts and histories drawn from them, are the ones the caller passes
    /// for this filter; the filter itself is used here only for labels and to refill the form.
    /// </summary>
    public static string Render(
        PageContext page, SchoolClass schoolClass, StudentSummary student, IReadOnlyList<StoredAnswer> answers,
        IReadOnlyList<StoredTableData> tables, StoredState? latest, IReadOnlyList<string> problems, FilterText filter)
    {
        var classPath = ClassPath(schoolClass.Code);
        // Only the displayed name changes for an empty UserId. The links and the form still carry
        // the empty UserId, since that is what identifies the records.
        var name = student.UserId.Length == 0 ? "Player without a name" : student.UserId;
        // NaturalOrder puts problem "2" before "10", where plain text order would not. Tries are
        // sorted by Id, oldest first, and a group holds at least one answer; Problem relies on
        // both when it takes the last try.
        var byProblem = answers.GroupBy(a => a.ProblemNumber, StringComparer.Ordinal)
            .OrderBy(g => g.Key, NaturalOrder.Instance)
            .Select(g => (Problem: g.Key, Tries: g.OrderBy(a => a.Id).ToList(), History: HistoryOf(g)))
            .ToList();

        var html = new StringBuilder();
        // Summary opens a section and leaves it open; the markup appended after the two links
        // closes it. Moving either piece alone would unbalance the page.
        html.Append(Summary(page, student, latest, byProblem.Select(p => p.History).ToList(), filter));
        html.Append("<nav class=\"actions\"><a class=\"button ghost small\" href=\"")
            .Append(H(classPath + "/student/records.csv?name=" + U(student.UserId))).Append("\">This student's records (CSV)</a>")
            .Append("<a class=\"button danger small\" href=\"").Append(H(classPath + "/student/delete?name=" + U(student.UserId)))
            .Append("\">Delete this student's records&hellip;</a></nav>\n</section>\n");

        html.Append("<section class=\"card\">\n<h2>Problems, every try</h2>\n").Append(FilterForm(classPath + "/student", student, problems, filter));
        if (byProblem.Count == 0)
        {
            // An empty list has two causes. If the student's own answer count is above zero, the
            // filter hid them; if it is zero, nothing has been sent.
            html.Append("<p class=\"none\">No answers").Append(student.Answers > 0 ? " match the filter" : " yet").Append(".</p>\n");
        }

        foreach (var (problem, tries, history) in byProblem)
        {
            html.Append(Problem(page, problem, tries, history));
        }

        html.Append("</section>\n<section class=\"card\">\n<h2>Table activities</h2>\n");
        if (tables.Count == 0)
        {
            html.Append("<p class=\"none\">No table sent yet.</p>\n");
        }

        foreach (var sends in tables.GroupBy(t => t.Table, StringComparer.Ordinal).OrderBy(g => g.Key, NaturalOrder.Instance))
        {
            // Ascending Id puts the latest send last, where TableSends looks for it.
            html.Append(TableSends(page, sends.OrderBy(t => t.Id).ToList()));
        }

        html.Append("</section>\n");
        // The last breadcrumb has no address because it is the page being shown.
        return Html.Page(page, name, [("Classes", "/"), (ClassName(schoolClass), classPath), (name, null)], html.ToString());
    }

    private static ProblemHistory HistoryOf(IEnumerable<StoredAnswer> tries)
    {
        // Adds the answers one by one, with the raw yes, hint and worked-answer texts turned into
        // flags by Verdicts, so the counting rules stay in ProblemHistory.
        var history = new ProblemHistory();
        foreach (var a in tries)
        {
            history.Add(a.Tries, Verdicts.IsYes(a.Correct), Verdicts.IsHintRead(a.HintRead), Verdicts.IsWorkedAnswer(a.WorkedAnswer));
        }

        return history;
    }

    private static string Summary(
        PageContext page, StudentSummary student, StoredState? latest, IReadOnlyList<ProblemHistory> histories, FilterText filter)
    {
        // StateHead matches only from the start of the text, so 400 characters are enough for a
        // state that begins with its page and chapter. With no saved state the comparison is false
        // and head is null, which gives a dash for the chapter.
        var head = latest?.JsonData.Length > 400 ? latest.JsonData[..400] : latest?.JsonData;
        var chapter = StateHead.Chapter(head);
        // Any one filter field is enough to mark the solved count "(as filtered)". First and last
        // seen come from the student record and do not follow the filter.
        var filtered = filter.Problem is not null || filter.From is not null || filter.To is not null;
        var html = new StringBuilder("<section class=\"card\">\n<dl class=\"facts\">");
        html.Append("<div><dt>Chapter</dt><dd>").Append(chapter is { } c ? H(StoryPages.Chapter(c)) : Dash).Append("</dd></div>")
            .Append("<div><dt>Now on</dt><dd>").Append(ClassPage.PageName(StateHead.Page(head))).Append("</dd></div>")
            .Append("<div><dt>Problems solved").Append(filtered ? " (as filtered)" : "").Append("</dt><dd>")
            .Append(histories.Count(h => h.Solved)).Append(" <span class=\"of\">of ").Append(histories.Count).Append(" tried</span></dd></div>")
            .Append("<div><dt>Tries</dt><dd>").Append(histories.Sum(h => h.Tries)).Append("</dd></div>")
            .Append("<div><dt>First seen</dt><dd>").Append(H(Time(student.FirstSeen, page.Zone))).Append("</dd></div>")
            .Append("<div><dt>Last seen</dt><dd>").Append(H(Time(student.LastSeen, page.Zone))).Append("</dd></div></dl>\n");
        if (latest is not null)
        {
            // The note gives the full length, not the shown one: a state of 25,000 characters
            // shows 20,000 and reports 25,000. It is joined on before H runs, so the ellipsis is a
            // character and not an HTML entity, which would be escaped.
            var shown = latest.JsonData.Length > MaxStateShown
                ? latest.JsonData[..MaxStateShown] + "\n\u2026 (" + Count(latest.JsonData.Length, "character", "characters") + " in all; the export has it whole)"
                : latest.JsonData;
            html.Append("<details><summary>Show the saved data (the game's latest save, ").Append(H(Time(latest.ReceivedAt, page.Zone)))
                .Append(")</summary><pre>").Append(H(shown)).Append("</pre></details>\n");
        }

        return html.ToString();
    }

    private static string FilterForm(string path, StudentSummary student, IReadOnlyList<string> problems, FilterText filter)
    {
        // Submitting a GET form replaces the query string of its action, so the student's name has
        // to travel as a hidden field or the page would lose track of whose records to show.
        var html = new StringBuilder("<form method=\"get\" action=\"").Append(path)
            .Append("\" class=\"filters\"><input type=\"hidden\" name=\"name\" value=\"").Append(H(student.UserId)).Append("\">")
            .Append("<label>Problem <select name=\"problem\"><option value=\"\">All</option>");
        foreach (var p in problems)
        {
            // With no problem in the filter no option is marked, and the browser falls back to the
            // first one, "All".
            html.Append("<option").Append(p == filter.Problem ? " selected" : "").Append(" value=\"").Append(H(p)).Append("\">")
                .Append(H(StoryPages.Problem(p))).Append("</option>");
        }

        return html.Append("</select></label><label>From <input type=\"date\" name=\"from\" value=\"").Append(H(filter.From)).Append("\"></label>")
            .Append("<label>To <input type=\"date\" name=\"to\" value=\"").Append(H(filter.To)).Append("\"></label>")
            .Append("<button type=\"submit\">Show</button></form>\n").ToString();
    }

    private static string Problem(PageContext page, string problem, IReadOnlyList<StoredAnswer> tries, ProblemHistory history)
    {
        var html = new StringBuilder("<article class=\"problem\">\n<div class=\"problem-head\"><h3>").Append(H(StoryPages.Problem(problem)))
            .Append("</h3>").Append(Status(history)).Append("</div>\n");
        // The wording is taken from the newest try, so if the question text differs between tries
        // the latest one is shown.
        var question = tries[^1].Question;
        if (question.Length > 0)
        {
            html.Append("<p class=\"question\">").Append(H(question)).Append("</p>\n");
        }

        html.Append("<div class=\"scroll\"><table class=\"tries\">\n<thead><tr><th class=\"num\">Try</th><th>Answer</th><th>Result</th>")
            .Append("<th>Hint read</th><th>Worked answer</th><th>Time</th></tr></thead>\n<tbody>\n");
        foreach (var a in tries)
        {
            // A worked-answer row records that the answer was shown, so it gets a dash for its try
            // number. Its result is also a dash unless it was marked right, and an empty answer
            // reads "asked to see the answer" where an ordinary try would read "(empty)".
            var worked = Verdicts.IsWorkedAnswer(a.WorkedAnswer);
            html.Append(worked ? "<tr class=\"worked\">" : "<tr>").Append("<td class=\"num\">")
                .Append(worked || a.Tries.Length == 0 ? Dash : H(a.Tries)).Append("</td><td class=\"text\">")
                .Append(worked && a.StudentAnswer.Length == 0
                    ? "<span class=\"none\">asked to see the answer</span>"
                    : a.StudentAnswer.Length == 0 ? "<span class=\"none\">(empty)</span>" : H(a.StudentAnswer))
                .Append("</td><td>").Append(worked && !Verdicts.IsYes(a.Correct) ? Dash : Verdict(a.Correct))
                .Append("</td><td>").Append(Verdicts.IsHintRead(a.HintRead) ? "Read" : "<span class=\"none\">No</span>")
                .Append("</td><td>").Append(worked ? "<strong>Shown</strong>" : "<span class=\"none\">No</span>")
                .Append("</td><td class=\"time\">").Append(H(Time(a.ReceivedAt, page.Zone))).Append("</td></tr>\n");
        }

        return html.Append("</tbody>\n</table></div>\n</article>\n").ToString();
    }

    /// <summary>The problem's outcome in a few words: solved (at which try), not yet, and whether the worked answer was needed.</summary>
    public static string Status(ProblemHistory history)
    {
        var tries = Count(history.Tries, "try", "tries");
        // A problem solved after three tries reads "Solved, 3 tries"; the first-try wording is
        // considered only once it is solved.
        var (kind, text) = history.Solved
            ? ("yes", history.RightAtFirstTry ? "Solved at the first try" : "Solved, " + tries)
            : ("no", "Not solved yet, " + tries);
        var html = "<span class=\"status " + kind + "\">" + H(text) + "</span>";
        // The worked-answer note is a second label, so it can stand beside either outcome.
        return history.NeededWorkedAnswer ? html + "<span class=\"status shown\">Needed the worked answer</span>" : html;
    }

    /// <summary>A right/wrong mark, with its word for screen readers; a value that is neither is shown as sent.</summary>
    public static string Verdict(string correct) =>
        Verdicts.IsYes(correct) ? Mark(true)
        : Verdicts.IsNo(correct) ? Mark(false)
        : correct.Length == 0 ? Dash : "<span class=\"pill\">" + H(correct) + "</span>";

    /// <summary>
    /// The symbol is hidden from screen readers and the word is there for them, so the two must be
    /// changed together. Table cells use this mark as well as answer results.
    /// </summary>
    public static string Mark(bool right) => right
        ? "<span class=\"mark yes\"><span aria-hidden=\"true\">\u2713</span><span class=\"sr\">right</span></span>"
        : "<span class=\"mark no\"><span aria-hidden=\"true\">\u2717</span><span class=\"sr\">wrong</span></span>";

    private static string TableSends(PageContext page, IReadOnlyList<StoredTableData> sends)
    {
        // Needs at least one send, in ascending Id order; grouping and sorting in Render provide
        // both.
        var latest = sends[^1];
        var table = TableColumns.Read(latest.Data);
        var html = new StringBuilder("<article class=\"problem\">\n<div class=\"problem-head\"><h3>").Append(H(StoryPages.Table(latest.Table)))
            .Append("</h3>").Append(sends.Count == 1 ? "" : "<span class=\"status\">" + H(Count(sends.Count, "send", "sends")) + "</span>")
            .Append("</div>\n<p class=\"question\">").Append(sends.Count == 1 ? "Sent " : "Latest send, ").Append(H(Time(latest.ReceivedAt, page.Zone)))
            .Append(SummaryText(table) is { } summary ? ": " + H(summary) : "").Append("</p>\n").Append(TableHtml(table));
        if (sends.Count > 1)
        {
            html.Append("<details><summary>Earlier sends (").Append(sends.Count - 1).Append(")</summary>\n");
            // Runs newest first, and Skip(1) drops the latest send, already shown above.
            foreach (var earlier in sends.Reverse().Skip(1).Take(MaxEarlierSends))
            {
                var rows = TableColumns.Read(earlier.Data);
                html.Append("<h4>").Append(H(Time(earlier.ReceivedAt, page.Zone))).Append(SummaryText(rows) is { } s ? ": " + H(s) : "")
                    .Append("</h4>\n").Append(TableHtml(rows));
            }

            // With 25 sends there are 24 earlier ones: 20 are listed and the note counts the other
            // 4.
            if (sends.Count - 1 > MaxEarlierSends)
            {
                html.Append("<p class=\"none\">").Append(sends.Count - 1 - MaxEarlierSends).Append(" older sends are in the export.</p>\n");
            }

            html.Append("</details>\n");
        }

        return html.Append("</article>\n").ToString();
    }

    /// <summary>"5 of 5 rows right" from the table's own right and total, then any other summary values as sent.</summary>
    public static string? SummaryText(TableColumns table)
    {
        // Holds the summary values not yet used; names taken into the "right" phrase are removed
        // so they are not listed again.
        var values = table.Summary.ToDictionary(s => s.Name, s => s.Value, StringComparer.Ordinal);
        var parts = new List<string>();
        // Both values must be plain digits, since NumberStyles.None refuses signs, spaces and
        // decimals. So 2 and 3 give "2 of 3 rows right", while "2.5" leaves both to be listed as
        // sent.
        if (values.TryGetValue("right", out var right) && values.TryGetValue("total", out var total) &&
            long.TryParse(right, NumberStyles.None, CultureInfo.InvariantCulture, out var r) &&
            long.TryParse(total, NumberStyles.None, CultureInfo.InvariantCulture, out var t))
        {
            parts.Add(r.ToString(CultureInfo.InvariantCulture) + " of " + Count(t, "row", "rows") + " right");
            values.Remove("right");
            values.Remove("total");
        }

        // Walks the table's own list and not the dictionary, which keeps the values in the order
        // they were sent.
        parts.AddRange(table.Summary.Where(s => values.ContainsKey(s.Name)).Select(s => s.Name + " " + s.Value));
        // Null tells the callers to leave out the colon as well as the text.
        return parts.Count == 0 ? null : string.Join(", ", parts);
    }

    private static string TableHtml(TableColumns table)
    {
        // Raw is set only when the data could not be read as a table, and then there are no
        // columns or rows to draw.
        if (table.Raw is not null)
        {
            // The cut comes before H, so it cannot split an escaped character in half.
            return "<pre>" + H(table.Raw.Length > MaxStateShown ? table.Raw[..MaxStateShown] + "\u2026" : table.Raw) + "</pre>\n";
        }

        var html = new StringBuilder("<div class=\"scroll\"><table>\n<thead><tr>");
        foreach (var c in table.Columns)
        {
            // ColumnName changes only the heading, as in "gear" to "Gear"; cells are still looked
            // up by the name as sent. Its empty-name case keeps column[0] from failing on an empty
            // string.
            html.Append("<th>").Append(H(ColumnName(c))).Append("</th>");
        }

        html.Append("</tr></thead>\n<tbody>\n");
        foreach (var row in table.Rows)
        {
            html.Append("<tr>");
            foreach (var c in table.Columns)
            {
                // Columns are gathered across the rows, so a row may lack some of them; the blank
                // keeps its later cells under the right headings.
                var value = row.TryGetValue(c, out var v) ? v : "";
                // TableColumns turns JSON true and false into these words, so a text cell holding
                // exactly "true" or "false" gets a mark too.
                html.Append(value is "true" or "false" ? "<td>" + Mark(value == "true") + "</td>" : "<td class=\"text\">" + H(value) + "</td>");
            }

            html.Append("</tr>\n");
        }

        return html.Append("</tbody>\n</table></div>\n").ToString();
    }

    // The table activity's own column names, as a teacher reads them.
    private static string ColumnName(string column) => column switch
    {
        "row" => "Row",
        "value" => "Answer",
        "correct" => "Result",
        "" => "",
        _ => char.ToUpperInvariant(column[0]) + column[1..],
    };
}
