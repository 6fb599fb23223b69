namespace Quillmere.RecordServer.Views;

/// <summary>
/// The pages send "correct" and "hint_read" as free text; these are the spellings read as yes or no.
/// Anything else is neither (shown as sent, counted as not right). Pure.
/// </summary>
public static class Verdicts
{
    public static bool IsYes(string correct) => correct.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "y" or "correct";

    public static bool IsNo(string correct) =>
        correct.Trim().ToLowerInvariant() is "false" or "0" or "no" or "n" or "incorrect" or "wrong";

    public static bool IsHintRead(string hint) => hint.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "y";

    public static bool IsWorkedAnswer(string worked) => IsHintRead(worked);
}
