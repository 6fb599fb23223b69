using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

using Xunit.Abstractions;

namespace Quillmere.Tests.Records;

/// <summary>
/// The classroom road with real parts only: the record server as a process of its own, where a teacher
/// makes class 5B through its pages; the built game in a real window with its real browser, which has
/// no record address until the student joins 5B in its Settings box; a student who names themself on
/// the title page, plays to the first problem, answers it wrong twice and then right, and gives up on
/// the second; then the teacher's pages, the .xlsx export and screenshots of the game and the pages.
/// The game is driven by input scripts in several runs that share its data directory, and what each
/// run did is read from what arrived on the server and what the pages saved, not from frame counts.
/// </summary>
[Trait("Category", "ClassroomRoad")]
public sealed class ClassroomRoadTests(ITestOutputHelper output)
{
    private const string Student = "Zoë O'Neil";
    private const string Teacher = "rivera";
    private const string Password = "a long enough password";

    // What the student types into each problem, in order; the last one of problem 1 is right.
    private static readonly string[] Problem1Answers = ["3461", "500", "477"];
    private static readonly string[] Problem2Answers = ["2800", "1248", "2024"];

    private static readonly TimeSpan RecordPatience = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task AStudentJoinsClass5BFromTheGameAndTheTeacherSeesEveryTry()
    {
        var work = Directory.CreateTempSubdirectory("quillmere-classroom-road-").FullName;
        var shots = Directory.CreateDirectory(Path.Combine(work, "screenshots")).FullName;
        var logs = Directory.CreateDirectory(Path.Combine(work, "runs")).FullName;
        output.WriteLine("screenshots: " + shots);
        output.WriteLine("game runs (scripts and output): " + logs);
        var server = new RecordServerProcess();
        await server.InitializeAsync();
        try
        {
            await DriveTheRoadAsync(server, work, shots, logs);
        }
        finally
        {
            await server.DisposeAsync();
        }
        output.WriteLine("screenshots kept in " + shots);
    }

    private async Task DriveTheRoadAsync(RecordServerProcess server, string work, string shots, string logs)
    {
        using var teacher = await MakeTeacherAsync(server);
        // The class is made by the teacher, and its hand-out says what the student types into the game.
        var handOut = await server.CreateClassAsync("5B", teacher.Http);
        var code = handOut.Code;
        var student = new StudentComputer(Directory.CreateDirectory(Path.Combine(work, "student")).FullName, logs);

        JoinClass(student, handOut, server.Address, Path.Combine(shots, "game-your-class.png"));
        NameOnTitlePage(student, Path.Combine(shots, "game-title-with-class.png"));
        await PlayToProblem1Async(student, teacher.Http, code);
        var answers = await AnswerBothProblemsAsync(student, teacher.Http, code);

        CheckAnswerRecords(answers);
        await CheckWorkbookAsync(teacher.Http, code);
        await CheckTeacherPagesAsync(server.Address, teacher.Cookies, code, shots);
    }

    // ---- the teacher and the class ---------------------------------------------------------------------

    private sealed record SignedIn(HttpClient Http, CookieContainer Cookies) : IDisposable
    {
        public void Dispose() => Http.Dispose();
    }

    // The administrator (made by the server's fixture from the printed token) adds the teacher's account; the teacher signs in.
    private static async Task<SignedIn> MakeTeacherAsync(RecordServerProcess server)
    {
        await RecordServerProcess.SubmitAsync(server.Teacher, "/accounts", "/accounts", ("name", Teacher), ("password", Password));
        var http = server.NewClient(out var cookies);
        await RecordServerProcess.SubmitAsync(http, "/login", "/login", ("name", Teacher), ("password", Password));
        return new SignedIn(http, cookies);
    }

    // ---- the student's game ----------------------------------------------------------------------------

    /// <summary>
    /// Settings (F1), then "Your class" (left of Done at the foot of the box), whose server field has the
    /// focus: the server address the class's hand-out shows, Tab, the class code, Return joins. The run
    /// ends with the box showing the outcome; the class the game then keeps is read from its settings.
    /// </summary>
    private void JoinClass(StudentComputer student, RecordServerProcess.TeacherClass handOut, string serverAddress, string screenshot)
    {
        var (server, code) = (handOut.ServerAddress, handOut.Code);
        for (var patience = 1.0; student.Class() != (code, "5B"); patience *= 2)
        {
            Assert.True(patience <= 4, $"the game did not join class 5B after {Attempts(patience)} runs; it keeps {student.Class()}");
            var script = new InputScript().Wait(StoryRoad.FirstPageSeconds * patience).Key("F1").Wait(0.5).Tap(500, 575).Wait(0.5)
                .Text(server).Key("Tab").Text(code).Key("Return");
            // The server's answer comes off the main thread, in wall time.
            var log = student.Play("join", script, tail: 6 * patience, screenshot);
            output.WriteLine($"join with patience {patience}: the game keeps {student.Class()}");
            // The server answered and the game did not join: trying again would not change that (a check
            // that found no server may have met a busy one, and is tried again).
            var check = log.Split('\n').FirstOrDefault(l => l.Contains("Class check of", StringComparison.Ordinal));
            Assert.True(check == null || check.Contains(": Joined", StringComparison.Ordinal) || check.Contains(": Unreachable", StringComparison.Ordinal),
                "the class check failed: " + check);
            if (student.Class() == (code, "5B"))
                Assert.Contains($"Records now go to {serverAddress}/c/{code}/quillmere_db/game_log_db_quillmere.php", log);
        }
    }

    // The name typed on the title page as a child would: the name form has the focus, Return sends it.
    private void NameOnTitlePage(StudentComputer student, string screenshot)
    {
        for (var patience = 1.0; student.Saved().PlayerName != Student; patience *= 2)
        {
            Assert.True(patience <= 4, $"the title page did not take the name after {Attempts(patience)} runs; see the runs in the log folder");
            var script = new InputScript().Wait(StoryRoad.FirstPageSeconds * patience).Text(Student).Key("Return");
            student.Play("name", script, tail: 3 * patience, screenshot);
        }
        output.WriteLine($"named on the title page: {Student}");
    }

    // Plays from the title page to the first problem, a run at a time, each picking up where the pages saved.
    private async Task PlayToProblem1Async(StudentComputer student, HttpClient teacher, string code)
    {
        for (var patience = 1.0; student.Saved().Page != StoryRoad.Problem1; patience *= 2)
        {
            var saved = student.Saved();
            Assert.True(patience <= 4, $"the story did not reach the first problem after {Attempts(patience)} runs; the pages saved {saved}");
            var script = new InputScript().Enter(saved, Student, patience).MoveOnTo(saved, StoryRoad.Problem1, patience);
            student.Play("to-problem1", script, tail: StoryRoad.NextPageSeconds * patience);
            output.WriteLine($"run with patience {patience}: the pages saved {student.Saved().Page}");
        }
        // The saves reached the class on the server too: the game posts to the class it joined.
        await WaitForAsync("the save at the first problem in the class's saved states", async () =>
            (await ExportAsync(teacher, code, "saved-states.csv")).Any(s => s["userid"] == Student && s["jsondata"].Contains(StoryRoad.Problem1)));
    }

    /// <summary>
    /// One run: "Continue" to problem 1, two wrong answers and the right one, Next to problem 2, three
    /// wrong answers, then the pause box's Quit. Returns the class's answer records of the student. A
    /// run that sent no answer at all (its input came before the pages were up) is made again, slower.
    /// </summary>
    private async Task<List<Dictionary<string, string>>> AnswerBothProblemsAsync(StudentComputer student, HttpClient teacher, string code)
    {
        var expected = Problem1Answers.Length + Problem2Answers.Length;
        for (var patience = 1.0; ; patience *= 2)
        {
            Assert.True(patience <= 4, $"no answer arrived after {Attempts(patience)} runs");
            var script = new InputScript().Enter(student.Saved(), Student, patience).Wait(StoryRoad.NextPageSeconds * patience);
            Answer(script, Problem1Answers, patience);
            // The right answer puts the focus on "Next".
            script.Key("Return").Wait(StoryRoad.NextPageSeconds * patience);
            Answer(script, Problem2Answers, patience);
            // Leaving: Escape opens the pause box, Escape again quits.
            script.Wait(3).Key("Escape").Wait(1).Key("Escape");
            student.Play("answers", script, tail: 10);

            var records = new List<Dictionary<string, string>>();
            var arrived = await WaitForAsync($"{expected} answer records of {Student}", async () =>
            {
                records = (await ExportAsync(teacher, code, "answers.csv")).Where(a => a["userid"] == Student).ToList();
                return records.Count >= expected;
            }, fail: false);
            if (arrived || records.Count > 0)
            {
                Assert.True(arrived, $"only {records.Count} of {expected} answer records arrived:\n{Describe(records)}" + Outbox(student));
                return records;
            }
            output.WriteLine($"run with patience {patience} sent no answer; again, slower");
        }
    }

    private static void Answer(InputScript script, string[] answers, double patience)
    {
        script.Tap(StoryRoad.AnswerField.X, StoryRoad.AnswerField.Y);
        // A wrong answer leaves the field focused with its text selected, so the next one replaces it.
        foreach (var answer in answers) script.Text(answer).Key("Return").Wait(1.5 * patience);
    }

    // ---- what the teacher sees -------------------------------------------------------------------------

    private static void CheckAnswerRecords(List<Dictionary<string, string>> records)
    {
        var seen = records.Select(r => (r["problem_number"], r["student_answer"], r["correct"], r["tries"], r["worked_answer"])).ToList();
        Assert.Equal(
        [
            ("1", "3461", "false", "1", "false"), ("1", "500", "false", "2", "false"), ("1", "477", "true", "3", "false"),
            ("2", "2800", "false", "1", "false"), ("2", "1248", "false", "2", "false"), ("2", "2024", "false", "3", "false"),
        ], seen);
    }

    // The workbook's answers sheet, read from its XML: problem numbers and tries are number cells.
    private static async Task CheckWorkbookAsync(HttpClient teacher, string code)
    {
        var workbook = await teacher.GetByteArrayAsync($"/classes/{code}/export/records.xlsx");
        var rows = ExportReader.XlsxSheet(workbook, "Answers").Where(r => r["userid"].Text == Student).ToList();
        Assert.Equal(Problem1Answers.Length + Problem2Answers.Length, rows.Count);
        foreach (var row in rows)
            foreach (var column in new[] { "problem_number", "tries" })
            {
                Assert.True(row[column].Type is "" or "n", $"{column} \"{row[column].Text}\" is a cell of type {row[column].Type}, not a number");
                Assert.True(double.TryParse(row[column].Text, System.Globalization.CultureInfo.InvariantCulture, out _), $"{column} holds {row[column].Text}");
            }
        Assert.Equal(["1", "2", "3", "1", "2", "3"], rows.Select(r => r["tries"].Text));
    }

    /// <summary>
    /// The class page, the student's page and results by problem in Chromium with the teacher's cookies:
    /// each is kept as a screenshot (the class page's hand-out card on its own too), and its tables are
    /// read as shown.
    /// </summary>
    private static async Task CheckTeacherPagesAsync(string address, CookieContainer cookies, string code, string shots)
    {
        await using var browser = await TeacherBrowser.OpenAsync(address, cookies);
        var classPage = $"{address}/classes/{code}";
        var handOut = await browser.ShootAsync(classPage, "section.handout", Path.Combine(shots, "teacher-class-handout.png"));
        Assert.Contains(code, handOut);
        await browser.ShootAsync(classPage, null, Path.Combine(shots, "teacher-class.png"));
        var row = Assert.Single((await browser.TablesAsync()).SelectMany(t => t.Rows), r => r.GetValueOrDefault("Student") == Student);
        Assert.Equal(("1", "6"), (row["Problems solved"], row["Tries"]));
        Assert.Equal("No Year Zero", row["Page"]);

        await browser.ShootAsync($"{classPage}/student?name={Uri.EscapeDataString(Student)}", null, Path.Combine(shots, "teacher-student.png"));
        var histories = await browser.TablesAsync();
        var first = Assert.Single(histories, t => t.Heading.StartsWith("Problem 1", StringComparison.Ordinal));
        var second = Assert.Single(histories, t => t.Heading.StartsWith("Problem 2", StringComparison.Ordinal));
        Assert.Contains("Solved, 3 tries", first.Heading);
        Assert.Contains("Not solved yet, 3 tries", second.Heading);
        Assert.Equal([("1", "3461", "wrong"), ("2", "500", "wrong"), ("3", "477", "right")], Tries(first));
        Assert.Equal([("1", "2800", "wrong"), ("2", "1248", "wrong"), ("3", "2024", "wrong")], Tries(second));

        await browser.ShootAsync($"{classPage}/problems", null, Path.Combine(shots, "teacher-results-by-problem.png"));
        var results = (await browser.TablesAsync()).SelectMany(t => t.Rows).Where(r => r.ContainsKey("Commonest wrong answers")).ToList();
        var one = Assert.Single(results, r => r["Problem"].StartsWith("Problem 1", StringComparison.Ordinal));
        var two = Assert.Single(results, r => r["Problem"].StartsWith("Problem 2", StringComparison.Ordinal));
        foreach (var wrong in Problem1Answers[..^1]) Assert.Contains(wrong, one["Commonest wrong answers"]);
        foreach (var wrong in Problem2Answers) Assert.Contains(wrong, two["Commonest wrong answers"]);
        Assert.DoesNotContain("477", one["Commonest wrong answers"]);
        Assert.StartsWith("1", one["Solved"]);
        Assert.StartsWith("0", two["Solved"]);
        Assert.Equal("1", two["Not solved yet"]);
    }

    // A student page's tries of one problem: the try's number, the answer, and right or wrong (the mark's spoken word).
    private static List<(string, string, string)> Tries(ShownTable problem) =>
        problem.Rows.Select(r => (r["Try"], r["Answer"], r["Result"].Contains("right", StringComparison.Ordinal) ? "right"
            : r["Result"].Contains("wrong", StringComparison.Ordinal) ? "wrong" : r["Result"])).ToList();

    // ---- helpers ---------------------------------------------------------------------------------------

    private static async Task<List<Dictionary<string, string>>> ExportAsync(HttpClient teacher, string code, string file) =>
        ExportReader.Csv(await teacher.GetStringAsync($"/classes/{code}/export/{file}"));

    // Polls until the condition holds or the patience for records runs out.
    private static async Task<bool> WaitForAsync(string what, Func<Task<bool>> condition, bool fail = true)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed > RecordPatience)
            {
                Assert.False(fail, $"waited {RecordPatience.TotalSeconds:0} s for {what}");
                return false;
            }
            await Task.Delay(250);
        }
        return true;
    }

    private static string Describe(IEnumerable<Dictionary<string, string>> records) =>
        string.Join("\n", records.Select(r => string.Join(", ", r.Select(p => p.Key + "=" + p.Value))));

    private static string Outbox(StudentComputer student)
    {
        var file = Path.Combine(student.DataDirectory, "records-outbox.json");
        return File.Exists(file) ? "\nstill in the game's outbox:\n" + File.ReadAllText(file) : "";
    }

    private static int Attempts(double patience) => (int)Math.Log2(patience);
}
