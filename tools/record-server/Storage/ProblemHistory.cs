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

    public void Add(string tries, bool right, bool hintRead, bool workedAnswer, long count = 1)
    {
        Records += count;
        var number = tries.Trim();
        if (long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            highestTry = Math.Max(highestTry, n);
        }

        Solved |= right;
        RightAtFirstTry |= right && number == "1";
        HintRead |= hintRead;
        NeededWorkedAnswer |= workedAnswer;
        if (workedAnswer)
        {
            workedRecords += count;
        }
    }
}
