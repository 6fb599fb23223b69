namespace Quillmere.RecordServer.Tests;

/// <summary>The three record forms exactly as the game posts them, field for field and in its order.</summary>
internal static class Forms
{
    public static (string, string)[] State(string userid, string json) =>
        [("action", "save-db-state"), ("userid", userid), ("jsondata", json)];

    public static (string, string)[] Answer(
        string userid, string problem, string question, string answer, string correct, string tries, string hint) =>
        [
            ("action", "write-answers-record"), ("userid", userid), ("problem_number", problem), ("question", question),
            ("student_answer", answer), ("correct", correct), ("tries", tries), ("hint_read", hint),
        ];

    /// <summary>A try as the problem pages send every one now: the answer record with "worked_answer" after it.</summary>
    public static (string, string)[] Try(
        string userid, string problem, string answer, string correct, string tries, string hint, string worked = "false") =>
        [.. Answer(userid, problem, "Question " + problem, answer, correct, tries, hint), ("worked_answer", worked)];

    public static (string, string)[] Table(string userid, string table, string data) =>
        [("function", "SubmitTableData"), ("userid", userid), ("table", table), ("data", data)];
}
