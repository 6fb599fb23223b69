/*
 * Drives a running record server over HTTP: records are posted as the game sends them, then read
 * back through the teacher's pages, the CSV exports, the workbook and the store itself. Each test
 * starts its own server and makes its own class, so the counts it expects come only from what it
 * posted. CreateClassAsync has to come first, as its code addresses the later posts, pages and
 * exports. Three of the tests run once for each store in RunningServer.Stores, so the stores must
 * agree on order, filters and deletion.
 */
using System.Net;

using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;

namespace Quillmere.RecordServer.Tests;

public sealed class ClassTests
{
    [Theory]
    [MemberData(nameof(RunningServer.Stores), MemberType = typeof(RunningServer))]
    public async Task AClassGetsItsOwnAddressAndOnlyItsRecords(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        var code = await server.CreateClassAsync("5B History");
        var other = await server.CreateClassAsync("6A");

        var page = await server.PageAsync("/classes/" + code);
        // The trailing slash goes first, or the address would read "//c/" and never be found in
        // the page.
        var address = server.Address.ToString().TrimEnd('/') + "/c/" + code + RecordServerApp.RecordPath;
        Assert.Contains(address, page);

        // Two children called Maya: one per class, and one without a class.
        await server.PostOkAsync(code, Forms.Answer("Maya", "1", "q", "5", "true", "1", "false"));
        // The code in lower case must reach the same class; the count of saved states further down
        // proves that it did.
        await server.PostOkAsync(code.ToLowerInvariant(), Forms.State("Maya", "{}"));
        await server.PostOkAsync(other, Forms.Answer("Maya", "1", "q", "7", "false", "3", "true"));
        await server.PostOkAsync(Forms.Answer("Maya", "1", "q", "9", "false", "2", "false"));

        // Skip(1) drops the header line and r[3] is the student's answer. The three Mayas answer
        // 5, 7 and 9, so a record in the wrong class shows up at once.
        Assert.Equal(["5"], (await server.CsvAsync(code, "answers.csv")).Skip(1).Select(r => r[3]));
        Assert.Equal(["7"], (await server.CsvAsync(other, "answers.csv")).Skip(1).Select(r => r[3]));
        // "-" takes the place of a class code to export the records that were posted without one.
        Assert.Equal(["9"], (await server.CsvAsync("-", "answers.csv")).Skip(1).Select(r => r[3]));
        // The header line counts too: one header and one saved state make 2.
        Assert.Equal(2, (await server.CsvAsync(code, "saved-states.csv")).Count);

        // An address with a class nobody made keeps nothing and says why.
        using var unknown = await server.PostAsync("ZZZZZZ", Forms.State("Maya", "{}"));
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Contains("no class with the code \"ZZZZZZ\"", await unknown.Content.ReadAsStringAsync());
        using var malformed = await server.PostAsync("../x", Forms.State("Maya", "{}"));
        Assert.Equal(HttpStatusCode.NotFound, malformed.StatusCode);
        // Maya counts once in each place, though her first class holds both an answer and a state:
        // 1 + 1 + 1 = 3. The records without a class are therefore in the list, and the refused
        // posts added nobody.
        Assert.Equal(3, server.Store.ListClasses(null).Sum(c => c.Students));
    }

    [Theory]
    [MemberData(nameof(RunningServer.Stores), MemberType = typeof(RunningServer))]
    public async Task PagesShowProgressInNaturalOrderWithFiltersAndPages(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        var code = await server.CreateClassAsync("Seeded");
        // 60 students: more than a page; student7 reached chapter 3 and solved two problems.
        for (var i = 1; i <= 60; i++)
        {
            await server.PostOkAsync(code, Forms.State("student" + i, "{\"page\":\"prologue.html\",\"chapter\":1}"));
        }

        // A second state for the same student: the class page must now show chapter 3, not the
        // prologue posted in the loop.
        await server.PostOkAsync(code, Forms.State("student7", """{"page":"problems/problem3.html","chapter":3,"visited":[]}"""));
        await server.PostOkAsync(code, Forms.Answer("student7", "1", "How many years from 1492 to 1969?", "477", "true", "1", "false"));
        await server.PostOkAsync(code, Forms.Answer("student7", "2", "Year zero?", "0", "false", "3", "true"));
        // The lower try number arrives last on purpose. Taking the latest would give 1 + 2 tries
        // for student7; taking the highest gives 1 + 3 = 4.
        await server.PostOkAsync(code, Forms.Answer("student7", "2", "Year zero?", "none", "true", "2", "true"));
        await server.PostOkAsync(code, Forms.Answer("student8", "2", "Year zero?", "0", "false", "4", "false"));
        // Problem 10 is here for the order check below: compared as text, "10" would come before
        // "2".
        await server.PostOkAsync(code, Forms.Answer("student9", "10", "Gears", "12", "true", "1", "false"));

        var first = await server.PageAsync("/classes/" + code);
        // Reads the names out of the links in page order. \d+ takes the whole number, so student1
        // and student10 stay apart, and the expected list 1 to 50 fixes both the natural order and
        // the size of a page.
        var order = System.Text.RegularExpressions.Regex.Matches(first, "student\\?name=(student\\d+)").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(Enumerable.Range(1, 50).Select(i => "student" + i), order);
        Assert.Contains("Page 1 of 2", first);
        // The page by its title, the chapter by its name; two problems solved in four tries (problem 2's highest try is 3).
        Assert.Contains("<td>Chapter 3: The Clockwork City</td><td class=\"text\">The Gem Bag</td><td class=\"num\">2</td><td class=\"num\">4</td>", first);

        var second = await server.PageAsync("/classes/" + code + "?page=2");
        Assert.Contains("student60", second);
        Assert.DoesNotContain("name=student1\"", second);

        // Case is ignored and part of a name is enough: student6 and student60 both match, hence 2
        // of 60.
        var filtered = await server.PageAsync("/classes/" + code + "?student=STUDENT6");
        Assert.Contains("2 students of 60", filtered);
        var byChapter = await server.PageAsync("/classes/" + code + "?sort=chapter");
        // 13 is the length of "student?name=", so the slice starts at the first linked name. The
        // student furthest on comes first: student7 is in chapter 3, the others in chapter 1.
        Assert.StartsWith("student7", byChapter[(byChapter.IndexOf("student?name=", StringComparison.Ordinal) + 13)..]);

        var student = await server.PageAsync("/classes/" + code + "/student?name=student7");
        Assert.Contains("How many years from 1492 to 1969?", student);
        // The saved JSON appears HTML-encoded, so its quotes are looked for as &quot;.
        Assert.Contains("&quot;chapter&quot;:3", student);
        var onlyTwo = await server.PageAsync("/classes/" + code + "/student?name=student7&problem=2");
        Assert.DoesNotContain("1492", onlyTwo);
        Assert.Contains(">none<", onlyTwo);
        // Every answer was received just now, so a filter that starts tomorrow must leave none.
        // The invariant culture keeps the date in the Gregorian calendar whatever the machine's
        // settings.
        var tomorrow = DateTime.Now.AddDays(1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains("No answers match the filter", await server.PageAsync("/classes/" + code + "/student?name=student7&from=" + tomorrow));

        var problems = await server.PageAsync("/classes/" + code + "/problems");
        Assert.Contains("<svg class=\"chart\"", problems);
        // Problem 2, from each student's history: two tried, none right at the first try, one solved and one not yet,
        // 3.5 tries on average (3 and 4), one of two read the hint, "0" the commonest wrong answer (twice).
        Assert.Matches("<strong>Problem 2: No Year Zero</strong><div class=\"question\">Year zero\\?</div></td><td class=\"num\">2</td>" +
            "<td class=\"bar-cell\">0%.*?</td><td class=\"num\">1 <span class=\"none\">\\(50%\\)</span></td><td class=\"num\">1</td>" +
            "<td class=\"num\">3.5</td><td class=\"num\">50%</td><td><ul class=\"wrong\"><li>0 <span class=\"none\">&times;2</span>", problems);
        // Natural order of problems: 1, 2, 10.
        Assert.True(problems.IndexOf("Problem 2:", StringComparison.Ordinal) < problems.IndexOf("Problem 10<", StringComparison.Ordinal));
        // The filter applies before the sums: problem 2 falls from two students to one, and
        // problem 1, which only student7 tried, disappears.
        var student8Only = await server.PageAsync("/classes/" + code + "/problems?student=student8");
        Assert.DoesNotContain("1492", student8Only);
        Assert.Contains("Year zero?</div></td><td class=\"num\">1</td>", student8Only);
    }

    [Theory]
    [MemberData(nameof(RunningServer.Stores), MemberType = typeof(RunningServer))]
    public async Task DeletingAStudentAsksFirstOffersTheirRecordsAndRemovesOnlyThem(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        var code = await server.CreateClassAsync("Deleting");
        await server.PostOkAsync(code, Forms.Try("Maya", "1", "5", "true", "3", "false", worked: "true"));
        await server.PostOkAsync(code, Forms.State("Maya", "{\"page\":\"a.html\"}"));
        await server.PostOkAsync(code, Forms.Table("Maya", "gear_turns", RecordPostTests.GearTable));
        // Two near misses that must survive the deletion: a name that begins with "Maya" in the
        // same class, and the same name without a class.
        await server.PostOkAsync(code, Forms.Answer("Maya B", "1", "q", "6", "true", "1", "false"));
        await server.PostOkAsync(Forms.Answer("Maya", "1", "q", "7", "true", "1", "false"));

        var confirm = await server.PageAsync("/classes/" + code + "/student/delete?name=Maya");
        Assert.Contains("This deletes <strong>3 records</strong>", confirm);
        Assert.Contains("/student/records.csv?name=Maya", confirm);
        // Opening the confirmation deletes nothing.
        Assert.NotNull(server.Store.FindStudent(code, "Maya"));

        var copy = await server.CsvAtAsync("/classes/" + code + "/student/records.csv?name=Maya");
        // Sorted before comparing, so the test does not depend on the order of the kinds in the
        // file.
        Assert.Equal(["answer", "saved state", "table data"], copy.Skip(1).Select(r => r[0]).Order());
        Assert.All(copy.Skip(1), r => Assert.Equal("Maya", r[1]));
        // The answer line carries what the class's answers export does, the worked answer too.
        Assert.Equal(["kind", "userid", "received_at", "problem_number", "question", "student_answer", "correct", "tries", "hint_read",
            "worked_answer", "table", "data", "jsondata"], copy[0]);
        // All three kinds share one header, and columns that do not apply stay empty. From index 3
        // an answer fills problem_number to worked_answer and leaves table, data and jsondata
        // blank.
        var answer = copy.Single(r => r[0] == "answer");
        Assert.Equal(["1", "Question 1", "5", "true", "3", "false", "true", "", "", ""], answer[3..]);
        Assert.Equal(["gear_turns", RecordPostTests.GearTable, ""], copy.Single(r => r[0] == "table data")[10..]);
        var state = copy.Single(r => r[0] == "saved state");
        Assert.Equal(("", "{\"page\":\"a.html\"}"), (state[9], state[12]));

        // Without the form's token nothing happens.
        using var forged = await server.Teacher.PostAsync("/classes/" + code + "/student/delete",
            new FormUrlEncodedContent([new("name", "Maya")]));
        // Being signed in is not enough: the post comes from the teacher's client and still fails,
        // and the student must still be there afterwards.
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        Assert.NotNull(server.Store.FindStudent(code, "Maya"));

        using var deleted = await RunningServer.SubmitAsync(server.Teacher, "/classes/" + code + "/student/delete?name=Maya",
            "/classes/" + code + "/student/delete", ("name", "Maya"));
        // The client does not follow the redirect, so its address can be read here and opened at
        // the end to see the message.
        Assert.Equal(HttpStatusCode.Redirect, deleted.StatusCode);
        Assert.Null(server.Store.FindStudent(code, "Maya"));
        Assert.Equal(["Maya B"], (await server.CsvAsync(code, "answers.csv")).Skip(1).Select(r => r[0]));
        // Only the header line is left, as the class's one table was Maya's.
        Assert.Single((await server.CsvAsync(code, "table-data.csv")));
        Assert.Equal(["Maya"], (await server.CsvAsync("-", "answers.csv")).Skip(1).Select(r => r[0]));
        // OriginalString gives the address as the header wrote it, which also works for a relative
        // one; AbsoluteUri would throw there.
        Assert.Contains("Deleted the records of Maya.", await server.PageAsync(deleted.Headers.Location!.OriginalString));
    }

    [Fact]
    public async Task TheWorkbookOpensBackWithASheetPerKind()
    {
        await using var server = await RunningServer.StartAsync();
        var code = await server.CreateClassAsync("Workbook");
        await server.PostOkAsync(code, Forms.Answer("ann", "1", "=HYPERLINK(\"x\")", "-5", "true", "1", "false"));
        await server.PostOkAsync(code, Forms.Table("ann", "gear_turns", RecordPostTests.GearTable));
        // U+0001 cannot be written in XML 1.0, so an export that passed it on would make a
        // workbook that does not open.
        await server.PostOkAsync(code, Forms.State("ann", "{\"a\":\"\u0001\"}"));

        using var response = await server.Teacher.GetAsync("/classes/" + code + "/export/records.xlsx");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Opening the package needs a stream that can seek, so the whole body is held in memory
        // first.
        using var stream = new MemoryStream(await response.Content.ReadAsByteArrayAsync());
        using var document = SpreadsheetDocument.Open(stream, false);
        var workbook = document.WorkbookPart!;
        var sheets = workbook.Workbook.Sheets!.Elements<Sheet>().ToList();
        Assert.Equal(["Answers", "Table data", "Saved states"], sheets.Select(s => s.Name!.Value));

        // Finds the sheet's part by its relationship id and reads each row as plain strings.
        // InnerText is enough because the cells hold their own text; a shared string would show
        // only its index. Columns are found by position, so an empty cell that was left out would
        // shift the ones after it.
        List<List<string>> Rows(Sheet sheet) => ((WorksheetPart)workbook.GetPartById(sheet.Id!)).Worksheet
            .Descendants<Row>().Select(r => r.Elements<Cell>().Select(c => c.InnerText).ToList()).ToList();

        var answers = Rows(sheets[0]);
        // Text cells: the formula is kept as text (never evaluated) and needs no guard.
        Assert.Equal(["ann", "1", "=HYPERLINK(\"x\")", "-5", "true", "1", "false"], answers[1][..7]);
        var tables = Rows(sheets[1]);
        // Columns 4 to 6 are the first of the posted table's own, after userid, table, received_at
        // and row_number. tables[2] is its second row, as tables[0] holds the headings.
        Assert.Equal(["row", "value", "correct"], tables[0][4..7]);
        Assert.Equal(["24 teeth", "-5", "false"], tables[2][4..7]);
        // The control character comes back as U+FFFD, the replacement character, with the text
        // around it unchanged.
        Assert.Equal("{\"a\":\"\uFFFD\"}", Rows(sheets[2])[1][1]);
    }
}
