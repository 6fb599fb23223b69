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

    public static (string, string)[] Table(string userid, string table, string data) =>
        [("function", "SubmitTableData"), ("userid", userid), ("table", table), ("data", data)];
}
