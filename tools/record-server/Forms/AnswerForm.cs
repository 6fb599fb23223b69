namespace Quillmere.RecordServer.Forms;

/// <summary>
/// One try at a problem ("action" = "write-answers-record"); all values are the pages' own strings.
/// <see cref="WorkedAnswer"/> is "true" on the record sent when the student asked to see the answer;
/// older games do not send it, which reads as "false".
/// </summary>
public sealed record AnswerForm(
    string UserId,
    string ProblemNumber,
    string Question,
    string StudentAnswer,
    string Correct,
    string Tries,
    string HintRead,
    string WorkedAnswer = "false") : RecordForm(UserId);
