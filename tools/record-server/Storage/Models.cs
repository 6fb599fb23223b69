namespace Quillmere.RecordServer.Storage;

/// <summary>What became of a posted record.</summary>
public enum SaveOutcome
{
    /// <summary>Kept now.</summary>
    Stored,

    /// <summary>A record with the same record id was kept before; nothing new was written.</summary>
    Duplicate,

    /// <summary>The address named a class that does not exist; nothing was written.</summary>
    UnknownClass,
}

/// <summary>
/// A class: the code in its record address, a name the teacher chose, and the teacher it belongs to.
/// An archived class is listed apart and cannot be joined, but still takes its students' records.
/// </summary>
public sealed record SchoolClass(string Code, string Name, string Owner, DateTimeOffset CreatedAt, bool Archived = false);

/// <summary>A class as listed on the classes page, with how many students it has and when one was last seen.</summary>
public sealed record ClassSummary(SchoolClass Class, long Students, long Answers, DateTimeOffset? LastSeen);

/// <summary>One student of a class as the class page lists them.</summary>
public sealed record StudentSummary(
    string UserId, DateTimeOffset FirstSeen, DateTimeOffset LastSeen, long Answers, long Saves, long Tables, long? LatestStateId);

/// <summary>
/// A teacher's account. <see cref="Name"/> is the lower-cased key that classes name as their owner;
/// <see cref="DisplayName"/> is the name as typed. <see cref="PasswordHash"/> is the framework hasher's
/// text, never the password. <see cref="SecurityStamp"/> changes whenever the account's sessions must end.
/// </summary>
public sealed record Account(string Name, string PasswordHash, bool IsAdmin, DateTimeOffset CreatedAt, string DisplayName, string SecurityStamp);

/// <summary>Filters a teacher can set on a page; null or empty means "any".</summary>
public sealed record RecordFilter(string? Student = null, string? Problem = null, DateTimeOffset? From = null, DateTimeOffset? Before = null)
{
    public static readonly RecordFilter None = new();
}

/// <summary>
/// One problem's figures over a class, from each student's history of it: how many tried, solved it (at
/// the first try, in the end) or not yet, their average tries and hints, the commonest wrong answers over
/// every try, and who needed the worked answer.
/// </summary>
public sealed record ProblemResult(
    string ProblemNumber,
    string Question,
    long Answers,
    long Students,
    long CorrectFirstTry,
    long Correct,
    double? AverageTries,
    long HintsRead,
    IReadOnlyList<(string Answer, long Count)> CommonWrongAnswers,
    IReadOnlyList<string> NeededWorkedAnswer)
{
    public long NotSolvedYet => Students - Correct;
}
