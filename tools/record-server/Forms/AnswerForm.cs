namespace Quillmere.RecordServer.Forms;

/// <summary>One answered problem ("action" = "write-answers-record"); all values are the pages' own strings.</summary>
public sealed record AnswerForm(
    string UserId,
    string ProblemNumber,
    string Question,
    string StudentAnswer,
    string Correct,
    string Tries,
    string HintRead) : RecordForm(UserId);
