namespace Quillmere.RecordServer.Storage;

/// <summary>One answer row (one try) as kept, with the time the server received it; "false" worked answer for records of older games.</summary>
public sealed record StoredAnswer(
    long Id,
    string ClassCode,
    string UserId,
    string ProblemNumber,
    string Question,
    string StudentAnswer,
    string Correct,
    string Tries,
    string HintRead,
    DateTimeOffset ReceivedAt,
    string WorkedAnswer = "false");
