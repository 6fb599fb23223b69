/*
 * Follows tries and workshop tables from the game's posts to what a teacher sees: the student,
 * results and class pages and the CSV export. The tests with a server post records the way the
 * game does, then match the returned pages or response. The history test needs no server and feeds
 * ProblemHistory record by record. The figures in the largest test are counted by hand from the
 * seeded class, so a changed seed record means working them out again.
 */
using System.Net;
using System.Text.RegularExpressions;

using Quillmere.RecordServer.Storage;

namespace Quillmere.RecordServer.Tests;

/// <summary>
/// Many assertions match exact markup, so a change to tags or to the order of cells fails here even
/// when the figures are still right.
/// </summary>
public sealed class TriesTests
{
    /// <summary>
    /// A small class: Maya solves problem 1 at the third try and gives up on problem 2 (three wrong tries,
    /// then the worked answer); Leo is right at once on 1 and at the second try on 2; Ana's game is an old
    /// one that sent one final record per problem and no worked_answer.
    /// </summary>
    private static async Task SeedAsync(RunningServer server, string code)
    {
        (string, string)[][] records =
        [
            Forms.Try("Maya", "1", "3461", "false", "1", "false"),
            Forms.Try("Maya", "1", "577", "false", "2", "true"),
            Forms.Try("Maya", "1", "477", "true", "3", "true"),
            Forms.Try("Maya", "2", "80", "false", "1", "false"),
            Forms.Try("Maya", "2", "81", "false", "2", "false"),
            Forms.Try("Maya", "2", "80", "false", "3", "true"),
            Forms.Try("Maya", "2", "", "false", "3", "true", worked: "true"),
            Forms.Try("Leo", "1", "477", "true", "1", "false"),
            Forms.Try("Leo", "2", "80", "false", "1", "false"),
            Forms.Try("Leo", "2", "79", "true", "2", "false"),
            Forms.Answer("Ana", "2", "Question 2", "80", "false", "4", "false"),
            Forms.State("Maya", """{"page":"table_gears.html","chapter":3}"""),
        ];
        // Posted one after another, because the student page is expected to list the tries in the
        // order sent.
        foreach (var record in records)
        {
            await server.PostOkAsync(code, record);
        }
    }

    [Theory]
    [MemberData(nameof(RunningServer.Stores), MemberType = typeof(RunningServer))]
    public async Task EveryTryReachesTheTeacherAndEachStudentsHistoryDecidesTheFigures(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        var code = await server.CreateClassAsync("5B");
        await SeedAsync(server, code);

        // The student page: every try in order per problem, marks with words for screen readers, the outcome.
        var maya = await server.PageAsync("/classes/" + code + "/student?name=Maya");
        // The slice ends where problem 2 begins, so answers to that problem cannot satisfy the
        // checks on this one. A missing heading gives index -1 and the slice throws, which also
        // fails the test.
        var problem1 = maya[maya.IndexOf("Problem 1: Years Apart", StringComparison.Ordinal)..maya.IndexOf("Problem 2: No Year Zero</h3>", StringComparison.Ordinal)];
        Assert.Equal(["3461", "577", "477"], Regex.Matches(problem1, "<td class=\"text\">([^<]*)</td>").Select(m => m.Groups[1].Value));
        Assert.Equal(["wrong", "wrong", "right"], Regex.Matches(problem1, "<span class=\"sr\">(\\w+)</span>").Select(m => m.Groups[1].Value));
        Assert.Contains("Solved, 3 tries", problem1);
        var problem2 = maya[maya.IndexOf("Problem 2: No Year Zero</h3>", StringComparison.Ordinal)..];
        // The worked answer's record repeats the count of tries: three tries, not four.
        Assert.Contains("Not solved yet, 3 tries</span><span class=\"status shown\">Needed the worked answer", problem2);
        // The worked answer's row shows a dash where a try has its number, although the record was
        // sent with the number 3.
        Assert.Contains("<tr class=\"worked\"><td class=\"num\"><span class=\"none\">&ndash;</span></td><td class=\"text\"><span class=\"none\">asked to see the answer", problem2);
        // This line and the next come from Maya's saved state, which holds chapter 3 and the page
        // table_gears.html.
        Assert.Contains("Chapter 3: The Clockwork City", maya);
        Assert.Contains("Workshop Table: Counting Turns", maya);
        // The flags must appear as words or marks, so no element may hold a bare "true" or
        // "false".
        Assert.DoesNotContain(">true<", maya);
        Assert.DoesNotContain(">false<", maya);
        // The raw save is still there, folded away.
        Assert.Contains("<details><summary>Show the saved data", maya);

        // An old game's one final record counts its tries as sent.
        Assert.Contains("Not solved yet, 4 tries", await server.PageAsync("/classes/" + code + "/student?name=Ana"));

        // Results by problem. Problem 2: three tried, none right at once, Leo solved it, two not yet; tries 3, 2, 4;
        // wrong answers from every try (the worked answer's empty record is none); Maya needed the worked answer.
        var results = await server.PageAsync("/classes/" + code + "/problems");
        var row2 = results[results.IndexOf("<strong>Problem 2: No Year Zero", StringComparison.Ordinal)..];
        // Cut just before the end of the row, so that later rows cannot supply a match.
        row2 = row2[..row2.IndexOf("</tr>", StringComparison.Ordinal)];
        // Of three students none was right at once (0%) and one solved it (33%), which leaves two.
        // The mean of the tries is (3 + 2 + 4) / 3 = 3.0.
        Assert.Matches("</div></td><td class=\"num\">3</td><td class=\"bar-cell\">0%.*</td><td class=\"num\">1 <span class=\"none\">\\(33%\\)</span>" +
            "</td><td class=\"num\">2</td><td class=\"num\">3.0</td>", row2);
        // The answer 80 counts four times: Maya's first and third tries, Leo's first and Ana's one
        // record. Maya's second try gives the single 81.
        Assert.Contains("<li>80 <span class=\"none\">&times;4</span></li><li>81 <span class=\"none\">&times;1</span></li></ul>", row2);
        Assert.DoesNotContain("(empty)", row2);
        // The row text stops right after its last cell, so the end anchor requires Maya's link to
        // close that cell.
        Assert.Matches(">Maya</a></td>$", row2);
        var row1 = results[results.IndexOf("<strong>Problem 1: Years Apart", StringComparison.Ordinal)..];
        row1 = row1[..row1.IndexOf("</tr>", StringComparison.Ordinal)];
        // Ana sent nothing for problem 1, so two students count, and Leo alone was right at once:
        // 50%.
        Assert.Contains("<td class=\"num\">2</td><td class=\"bar-cell\">50%", row1);
        // Both students solved it, so the count of those not there yet is a dash and not a zero.
        // The mean is (3 + 1) / 2 = 2.0.
        Assert.Matches("<td class=\"num\">2 <span class=\"none\">\\(100%\\)</span></td><td class=\"num\"><span class=\"none\">&ndash;</span></td><td class=\"num\">2.0</td>", row1);

        // The class page: problems solved and tries per student (Maya 3 + 3, Leo 1 + 2, Ana 4).
        var classPage = await server.PageAsync("/classes/" + code);
        // Reads a student's solved and tries figures as "solved/tries", from the first two
        // adjacent number cells after the link. The closing quote in the search keeps a name from
        // matching a longer one that starts the same. If no cells match, the result is "/" and the
        // comparison fails.
        string Figures(string name)
        {
            var at = classPage.IndexOf("student?name=" + name + "\"", StringComparison.Ordinal);
            var match = Regex.Match(classPage[at..], "<td class=\"num\">(\\d+)</td><td class=\"num\">(\\d+)</td>");
            return match.Groups[1].Value + "/" + match.Groups[2].Value;
        }

        // Maya solved problem 1 only, Leo solved both and Ana neither.
        Assert.Equal(["1/6", "2/3", "0/4"], new[] { Figures("Maya"), Figures("Leo"), Figures("Ana") });

        // The export carries worked_answer, "false" for the old game's record.
        var answers = await server.CsvAsync(code, "answers.csv");
        // The column is found by its heading, so it may move; the student and problem are read
        // from the first two columns, which may not.
        var worked = answers[0].ToList().IndexOf("worked_answer");
        // Distinct keeps the order of first appearance, so "false" has to come first: Maya's three
        // tries precede the worked answer in the export.
        Assert.Equal(["false", "true"], answers.Skip(1).Where(r => r[0] == "Maya" && r[1] == "2").Select(r => r[worked]).Distinct());
        Assert.Equal("false", answers.Single(r => r[0] == "Ana")[worked]);
    }

    [Fact]
    public async Task AClassOfManyStudentsSortsByProblemsSolved()
    {
        // More students than the store lists by name: their figures come from one pass over the class.
        await using var server = await RunningServer.StartAsync();
        var code = await server.CreateClassAsync("Big");
        // The posts run at the same time and arrive in no fixed order, which is fine because each
        // belongs to a different student.
        await Task.WhenAll(Enumerable.Range(1, 205).Select(i => server.PostOkAsync(code, Forms.Try("s" + i, "1", "5", "false", "1", "false"))));
        // With the next post, s150 has two problems solved in 2 + 1 = 3 tries, while the other
        // students have none solved in one try.
        await server.PostOkAsync(code, Forms.Try("s150", "1", "6", "true", "2", "false"));
        await server.PostOkAsync(code, Forms.Try("s150", "2", "6", "true", "1", "false"));

        var page = await server.PageAsync("/classes/" + code + "?sort=solved");
        // The text starts at the first student link on the page, so the anchored pattern checks
        // who is listed first.
        var first = page[page.IndexOf("student?name=", StringComparison.Ordinal)..];
        Assert.Matches("^student\\?name=s150\".*?<td class=\"num\">2</td><td class=\"num\">3</td>", first);
    }

    [Fact]
    public async Task AWorkedAnswerFieldSentTwiceIsRefused()
    {
        await using var server = await RunningServer.StartAsync();
        // The record from Forms.Try has to carry a worked_answer already, so that the one appended
        // here is the second.
        using var response = await server.PostAsync(null, [.. Forms.Try("ann", "1", "5", "true", "1", "false"), ("worked_answer", "true")]);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("field \"worked_answer\" given more than once", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [MemberData(nameof(RunningServer.Stores), MemberType = typeof(RunningServer))]
    public async Task ATableSentAgainShowsTheLatestBesideTheEarlierSends(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        var code = await server.CreateClassAsync("Tables");
        // The two sends differ in the row "24 teeth": -5 is only in the first and 18 only in the
        // second, so each value shows which send a part of the page came from.
        await server.PostOkAsync(code, Forms.Table("ann", "gear_turns",
            """{"rows":[{"row":"36 teeth","value":"12","correct":true},{"row":"24 teeth","value":"-5","correct":false}],"right":1,"total":2}"""));
        await server.PostOkAsync(code, Forms.Table("ann", "gear_turns",
            """{"rows":[{"row":"36 teeth","value":"12","correct":true},{"row":"24 teeth","value":"18","correct":true}],"right":2,"total":2}"""));

        var page = await server.PageAsync("/classes/" + code + "/student?name=ann");
        var latest = page.IndexOf("Latest send, ", StringComparison.Ordinal);
        var earlier = page.IndexOf("<details><summary>Earlier sends (1)</summary>", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text, so this also fails when either heading is absent,
        // before the slices below use the positions.
        Assert.True(latest > 0 && earlier > latest, "the latest send comes first, the earlier one after it");
        Assert.Matches("Latest send, \\d{4}-\\d\\d-\\d\\d \\d\\d:\\d\\d: 2 of 2 rows right", page);
        Assert.Contains(">18<", page[latest..earlier]);
        Assert.Matches("<h4>\\d{4}-\\d\\d-\\d\\d \\d\\d:\\d\\d: 1 of 2 rows right</h4>", page[earlier..]);
        Assert.Contains(">-5<", page[earlier..]);
        Assert.Contains("<h3>Workshop Table: Counting Turns</h3><span class=\"status\">2 sends</span>", page);
        Assert.DoesNotContain("right: ", page);
    }

    /// <summary>
    /// Each row is a label for the test's name, the records in the order sent, and the expected
    /// outcome. Try numbers are strings because they are passed as the game sent them, including
    /// empty or not a number.
    /// </summary>
    public static TheoryData<string, (string Tries, bool Right, bool Hint, bool Worked)[], (bool Solved, bool First, long Tries, bool Worked)> Histories => new()
    {
        { "an old game's final record", [("3", true, false, false)], (true, false, 3, false) },
        { "right at once", [("1", true, false, false)], (true, true, 1, false) },
        { "wrong, then right", [("1", false, false, false), ("2", true, true, false)], (true, false, 2, false) },
        { "the worked answer repeats the count", [("1", false, false, false), ("2", false, false, false), ("2", false, false, true)], (false, false, 2, true) },
        { "tries the game did not number", [("", false, false, false), ("x", false, false, false), ("", true, false, false)], (true, false, 3, false) },
        { "a try number above the records", [("5", false, false, false)], (false, false, 5, false) },
    };

    /// <summary>
    /// The expected count is the higher of the largest try number and the number of records that
    /// are not worked answers. Numbers 1, 2 and a worked answer repeating 2 give 2; three records
    /// without a usable number give 3; a single record numbered 5 gives 5. A right record numbered
    /// 3 is solved but not right at the first try, even when it is the only one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Histories))]
    public void AHistoryIsSolvedByAnyRightTryAndCountsTheHigherOfTryNumbersAndTries(
        string _, (string Tries, bool Right, bool Hint, bool Worked)[] records, (bool Solved, bool First, long Tries, bool Worked) expected)
    {
        // One history stands for one student's records on one problem, added in the order sent.
        var history = new ProblemHistory();
        foreach (var r in records)
        {
            history.Add(r.Tries, r.Right, r.Hint, r.Worked);
        }

        Assert.Equal(expected, (history.Solved, history.RightAtFirstTry, history.Tries, history.NeededWorkedAnswer));
    }
}
