/*
 * Assembles the page of one class from figures the caller has already counted, filtered and cut to
 * a page. Render decides which cards appear: the joining card or just the record address, then the
 * exports, the student table and, for a class with a code, its settings. The private methods each
 * return a complete piece of markup, so their order in Render is the order on the page. Two facts
 * steer most choices: whether the class code is empty, which marks the records without a class,
 * and whether the class is archived.
 */
using System.Text;

using Quillmere.RecordServer.Storage;

using static Quillmere.RecordServer.Views.Html;

namespace Quillmere.RecordServer.Views;

/// <summary>One line of a class page: the student, how far they got and when they were last seen.</summary>
public sealed record StudentRow(StudentSummary Student, long Solved, long Tries, int? Chapter, string? CurrentPage);

/// <summary>What a class's hand-out shows: the server's address for the game and the full record address.</summary>
public sealed record HandOut(ServerAddress Server, string RecordAddress);

/// <summary>A class's page: the hand-out for joining from the game, its students, and renaming or archiving it. Pure.</summary>
public static class ClassPage
{
    /// <summary>
    /// Names the two values in the order the game asks for them, so it must agree with the labels
    /// of the hand-out card. It is plain text and goes through H where it is printed.
    /// </summary>
    public const string JoinSteps =
        "In Quillmere, open Settings (the gear), choose Your class, type the server's address and this code, then Join.";

    /// <summary>
    /// The rows are shown exactly as passed: sort and search do not act on them here, they only
    /// fill in the form again and go into the pager. total counts the students that match the
    /// filter over all pages, allStudents those of the class without it, and pageNumber is handed
    /// on to the pager.
    /// </summary>
    public static string Render(
        PageContext page, SchoolClass schoolClass, HandOut handOut, IReadOnlyList<StudentRow> rows,
        long total, long allStudents, string? search, string sort, int pageNumber, string? notice)
    {
        // Every link and form address of the page starts with this path. It is built from the code
        // and not from the name, which is why renaming a class leaves its addresses as they were.
        var path = ClassPath(schoolClass.Code);
        var html = new StringBuilder();
        if (notice is not null)
        {
            html.Append("<p class=\"notice\" role=\"status\">").Append(H(notice)).Append("</p>\n");
        }

        if (schoolClass.Archived)
        {
            html.Append("<p class=\"notice\" role=\"note\">This class is archived: it is listed apart on the classes page and the game ")
                .Append("can no longer join it. Records the students' games still send to its address are kept. ")
                .Append("Restore it below to use it again.</p>\n");
        }

        // Joining needs a code and a class that is in use. If either is lacking, the card with the
        // steps would invite students to something that cannot work, so the bare record address
        // takes its place.
        html.Append(schoolClass.Code.Length == 0 || schoolClass.Archived ? PlainAddress(handOut) : HandOutCard(schoolClass, handOut));
        html.Append("<section class=\"card\">\n<h2>Results and exports</h2>\n<nav class=\"actions\" aria-label=\"Exports and results\">")
            .Append("<a class=\"button\" href=\"").Append(path).Append("/problems\">Results by problem</a>")
            .Append("<a class=\"button ghost\" href=\"").Append(path).Append("/export/records.xlsx\">All records (.xlsx)</a>")
            .Append("<a class=\"button ghost\" href=\"").Append(path).Append("/export/answers.csv\">Answers (CSV)</a>")
            .Append("<a class=\"button ghost\" href=\"").Append(path).Append("/export/table-data.csv\">Table data (CSV)</a>")
            .Append("<a class=\"button ghost\" href=\"").Append(path).Append("/export/saved-states.csv\">Saved states (CSV)</a>")
            .Append("</nav>\n</section>\n");

        html.Append(Students(page, path, rows, total, allStudents, search, sort, pageNumber));
        // The records without a class have no code, and so nothing to rename, archive or restore.
        if (schoolClass.Code.Length > 0)
        {
            html.Append(Settings(page, schoolClass, path));
        }

        return Html.Page(page, ClassName(schoolClass), [("Classes", "/"), (ClassName(schoolClass), null)], html.ToString());
    }

    /// <summary>
    /// Render calls this only for a class that has a code and is not archived.
    /// </summary>
    private static string HandOutCard(SchoolClass schoolClass, HandOut handOut)
    {
        var html = new StringBuilder("<section class=\"card handout\" aria-labelledby=\"join\">\n<h2 id=\"join\">Join this class from the game</h2>\n");
        // Without a server address the code is still shown, and "see below" points to the warning
        // that Reachability adds next. That holds because Reachability returns a warning whenever
        // the address is null.
        html.Append("<div class=\"join\"><div><div class=\"label\">Class code</div><div class=\"code\">").Append(H(schoolClass.Code))
            .Append("</div></div><div><div class=\"label\">Server address</div><div class=\"server\">")
            .Append(handOut.Server.Address is { } server ? H(server) : "<span class=\"none\">none yet (see below)</span>")
            .Append("</div></div></div>\n<p class=\"steps\">").Append(H(JoinSteps)).Append("</p>\n");
        html.Append(Reachability(handOut.Server));
        html.Append("<p class=\"fineprint\">Record address, for starting the game with <code>--record-url</code>: <span class=\"address\">")
            .Append(H(handOut.RecordAddress)).Append("</span></p>\n</section>\n");
        return html.ToString();
    }

    // The records without a class, and archived classes, have nothing to join: only the address is shown.
    private static string PlainAddress(HandOut handOut) =>
        "<section class=\"card\">\n<h2>Record address</h2>\n<p class=\"fineprint\">The address the games post to " +
        "(for starting the game with <code>--record-url</code>): <span class=\"address\">" + H(handOut.RecordAddress) + "</span></p>\n" +
        Reachability(handOut.Server) + "</section>\n";

    /// <summary>
    /// Explains whether the students' computers can get to the server, for both kinds of address
    /// card. The order of the tests matters: a server listening on this computer only is reported
    /// first, whatever its address, as connecting a network would not help until it is started with
    /// another host.
    /// </summary>
    private static string Reachability(ServerAddress server)
    {
        if (server.LoopbackOnly)
        {
            return "<p class=\"warning\" role=\"note\"><strong>Other computers cannot reach this server yet.</strong> It listens on this " +
                "computer only (127.0.0.1), so the students' games cannot join or send records. Start it listening on the network " +
                "with <code>--host 0.0.0.0</code>, then this page shows the address to give the students.</p>\n";
        }

        if (server.Address is null)
        {
            return "<p class=\"warning\" role=\"note\"><strong>This machine has no network connection that is up.</strong> Connect it to " +
                "the school's network, then reload this page to see the address to give the students.</p>\n";
        }

        // With an address and no others there is nothing to explain, and the empty string lets the
        // callers append the result without a test.
        return server.Others.Count == 0
            ? ""
            : "<p class=\"fineprint\">This machine has other addresses too, should the one above not work from the students' computers: " +
              string.Join(", ", server.Others.Select(H)) + ".</p>\n";
    }

    /// <summary>
    /// Shows the filter form even when there are no rows, so that a search without a match can be
    /// changed or cleared on the spot.
    /// </summary>
    private static string Students(
        PageContext page, string path, IReadOnlyList<StudentRow> rows, long total, long allStudents, string? search, string sort, int pageNumber)
    {
        var html = new StringBuilder();
        html.Append("<section class=\"card\">\n<h2>Students</h2>\n<form method=\"get\" action=\"").Append(path).Append("\" class=\"filters\">")
            .Append("<label>Student <input type=\"search\" name=\"student\" value=\"").Append(H(search)).Append("\"></label>")
            .Append("<label>Sort by <select name=\"sort\">");
        // The first of each pair is the value sent in the query and compared with sort, the second
        // what the teacher reads. A sort that equals none of them marks no option, and the browser
        // then shows the first, Name.
        foreach (var (value, text) in new[] { ("name", "Name"), ("seen", "Last seen"), ("solved", "Problems solved"), ("chapter", "Chapter") })
        {
            html.Append("<option value=\"").Append(value).Append('"').Append(sort == value ? " selected" : "").Append('>')
                .Append(text).Append("</option>");
        }

        html.Append("</select></label><button type=\"submit\">Show</button></form>\n");
        // Two different reasons for an empty table: a class with no students at all has yet to
        // receive its first record, while otherwise the filter is what hides them. This branch
        // closes the section itself and returns, so neither table head nor pager is printed.
        if (rows.Count == 0)
        {
            html.Append("<p class=\"none\">").Append(allStudents == 0
                ? "No records yet. Students appear here as soon as the game sends their first answer or save."
                : "No student matches the filter.").Append("</p>\n</section>\n");
            return html.ToString();
        }

        // The whole is mentioned only when the filter leaves some out: with 3 matches among 30
        // students " of 30" follows the count, with 30 among 30 nothing does.
        html.Append("<p class=\"none\">").Append(Count(total, "student", "students")).Append(total == allStudents ? "" : " of " + allStudents)
            .Append("</p>\n<div class=\"scroll\"><table>\n<thead><tr><th>Student</th><th>Chapter</th>")
            .Append("<th>Page</th><th class=\"num\">Problems solved</th><th class=\"num\">Tries</th><th class=\"num\">Saves</th>")
            .Append("<th>Last seen</th></tr></thead>\n<tbody>\n");
        foreach (var row in rows)
        {
            var s = row.Student;
            // The student is identified in the link by UserId, within the path of this class. The
            // chapter is tested for null and not for zero, so a chapter 0 would still be shown as
            // a chapter; only an unknown one becomes a dash.
            html.Append("<tr><td><a href=\"").Append(H(path + "/student?name=" + U(s.UserId))).Append("\">")
                .Append(StudentName(s.UserId)).Append("</a></td><td>")
                .Append(row.Chapter is { } chapter ? H(StoryPages.Chapter(chapter)) : Dash)
                .Append("</td><td class=\"text\">").Append(PageName(row.CurrentPage))
                .Append("</td><td class=\"num\">").Append(row.Solved)
                .Append("</td><td class=\"num\">").Append(row.Tries).Append("</td><td class=\"num\">").Append(s.Saves)
                .Append("</td><td class=\"time\">").Append(H(Time(s.LastSeen, page.Zone))).Append("</td></tr>\n");
        }

        html.Append("</tbody>\n</table></div>\n");
        // The search and the sort go along so that turning the page keeps the same selection. The
        // default order, name, is passed as null. The total given is the filtered one, since the
        // pages are counted over the matching students.
        html.Append(Pager(path, new Dictionary<string, string?> { ["student"] = search, ["sort"] = sort == "name" ? null : sort },
            pageNumber, total));
        return html.Append("</section>\n").ToString();
    }

    /// <summary>
    /// Each form here is separate, posts to its own address under the class path and carries its
    /// own token; a new form needs one too.
    /// </summary>
    private static string Settings(PageContext page, SchoolClass schoolClass, string path)
    {
        var html = new StringBuilder("<section class=\"card\">\n<h2>This class</h2>\n");
        html.Append("<form method=\"post\" action=\"").Append(path).Append("/rename\" class=\"filters\">").Append(Token(page))
            .Append("<label>Name <input type=\"text\" name=\"name\" required maxlength=\"80\" value=\"").Append(H(schoolClass.Name))
            .Append("\"></label><button type=\"submit\">Rename</button></form>\n")
            .Append("<p class=\"fineprint\">Renaming keeps the code <code>").Append(H(schoolClass.Code))
            .Append("</code>, so the students' games go on sending to the same address.</p>\n");
        // Only the action that changes the present state is offered: an archived class can be
        // restored, any other archived. The explanation of archiving stands beside its button,
        // while an archived class has its explanation at the top of the page, from Render.
        if (schoolClass.Archived)
        {
            html.Append("<form method=\"post\" action=\"").Append(path).Append("/restore\" class=\"actions\">").Append(Token(page))
                .Append("<button type=\"submit\">Restore this class</button></form>\n");
        }
        else
        {
            html.Append("<form method=\"post\" action=\"").Append(path).Append("/archive\" class=\"actions\">").Append(Token(page))
                .Append("<button class=\"ghost\" type=\"submit\">Archive this class</button></form>\n")
                .Append("<p class=\"fineprint\">An archived class is listed apart and the game can no longer join it; its records stay, ")
                .Append("and records its students' games still send are kept.</p>\n");
        }

        return html.Append("</section>\n").ToString();
    }

    /// <summary>A page as the teacher knows it: its title, else the file name as saved.</summary>
    public static string PageName(string? page) =>
        page is null ? Dash : StoryPages.Title(page) is { } title ? H(title) : "<code>" + H(page) + "</code>";
}
