/*
 * Turns the answers, table data and saved states of a snapshot into CSV text by handing Csv.Write
 * a header and one list of fields per record.
 */
using System.Globalization;

using Quillmere.RecordServer.Storage;

namespace Quillmere.RecordServer.Views;

/// <summary>The CSV exports of a snapshot, oldest record first. Times are UTC in ISO 8601. Pure.</summary>
public static class RecordExports
{
    /// <summary>
    /// Header and fields match by position alone, so change both together and in the same order.
    /// </summary>
    public static string Answers(RecordSnapshot snapshot) => Csv.Write(
        ["userid", "problem_number", "question", "student_answer", "correct", "tries", "hint_read", "received_at"],
        snapshot.Answers.Select(a => (IReadOnlyList<string>)
            [a.UserId, a.ProblemNumber, a.Question, a.StudentAnswer, a.Correct, a.Tries, a.HintRead, Time(a.ReceivedAt)]));

    public static string TableData(RecordSnapshot snapshot) => Csv.Write(
        ["userid", "table", "data", "received_at"],
        snapshot.TableData.Select(t => (IReadOnlyList<string>)[t.UserId, t.Table, t.Data, Time(t.ReceivedAt)]));

    /// <summary>Every save, the full history; "latest" marks each player's newest one.</summary>
    public static string States(RecordSnapshot snapshot)
    {
        // Holds one state per user id; comparing Ids marks that save and no other of the player's.
        var latest = snapshot.LatestStates();
        return Csv.Write(
            ["userid", "jsondata", "received_at", "latest"],
            snapshot.States.Select(s => (IReadOnlyList<string>)
                [s.UserId, s.JsonData, Time(s.ReceivedAt), latest[s.UserId].Id == s.Id ? "yes" : "no"]));
    }

    /// <summary>
    /// The Z is a literal, so the conversion to UTC must come first: 14:30 at +02:00 becomes
    /// 12:30:00Z.
    /// </summary>
    private static string Time(DateTimeOffset time) =>
        time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
