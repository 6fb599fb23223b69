namespace Quillmere.RecordServer.Storage;

/// <summary>One answer row as kept, with the time the server received it.</summary>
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
    DateTimeOffset ReceivedAt);
