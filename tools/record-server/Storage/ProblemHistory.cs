using System.Globalization;

namespace Quillmere.RecordServer.Storage;

/// <summary>
/// One student's history of one problem, gathered from their answer records for it (one at a time, or
/// as groups of alike records with a count). Solved when any record is right; "needed the worked answer"
/// when any record asked for it; tries the highest try number sent or the number of tries recorded,
/// whichever is larger: games before every try was sent kept one final record per problem that carries
/// the count. The record sent for "Show me the answer" repeats the count of tries so far and is not a
/// try itself, so it does not add one.
/// </summary>
public sealed class ProblemHistory
{
    public long Records { get; private set; }

    public bool Solved { get; private set; }

    public bool RightAtFirstTry { get; private set; }

    public bool HintRead { get; private set; }

    public bool NeededWorkedAnswer { get; private set; }

    public long Tries => Math.Max(highestTry, Records - workedRecords);

    private long highestTry;
    private long workedRecords;

    /// <summary>The try number a record's "tries" names: one to nine digits (spaces around them aside), else 0 for none.</summary>
    public static long TryNumber(string tries)
    {
        var number = tries.Trim(' ');
        return number.Length is > 0 and <= 9 && number.All(char.IsAsciiDigit)
            ? long.Parse(number, NumberStyles.None, CultureInfo.InvariantCulture)
            : 0;
    }

    public void Add(string tries, bool right, bool hintRead, bool workedAnswer)
    {
        var n = TryNumber(tries);
        AddGroup(1, workedAnswer ? 1 : 0, n, right, right && n == 1, hintRead, workedAnswer);
    }

    /// <summary>Adds a group of records as the store sums them up: how many, how many asked for the worked answer, the highest try number.</summary>
    public void AddGroup(long records, long workedRecords, long highestTry, bool solved, bool rightAtFirstTry, bool hintRead, bool neededWorkedAnswer)
    {
        Records += records;
        this.workedRecords += workedRecords;
        this.highestTry = Math.Max(this.highestTry, highestTry);
        Solved |= solved;
        RightAtFirstTry |= rightAtFirstTry;
        HintRead |= hintRead;
        NeededWorkedAnswer |= neededWorkedAnswer;
    }
}
