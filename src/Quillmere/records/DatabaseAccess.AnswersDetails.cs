namespace Quillmere.Records;

public sealed partial class DatabaseAccess
{
    /// <summary>
    /// One answer record as an "UpdateAnswersTable" message gives it; a missing key stays null.
    /// <see cref="worked_answer"/> ("true" when the record is the shown worked answer) is null only
    /// when the message lacks the key (pages of older versions), so it is posted only when sent.
    /// </summary>
    public sealed class AnswersDetails
    {
        public string? problem_number;
        public string? question;
        public string? student_answer;
        public string? correct;
        public string? tries;
        public string? hint_read;
        public string? worked_answer;

        public AnswersDetails() { }

        internal AnswersDetails(IReadOnlyDictionary<string, string?> message)
        {
            problem_number = message.GetValueOrDefault(nameof(problem_number));
            question = message.GetValueOrDefault(nameof(question));
            student_answer = message.GetValueOrDefault(nameof(student_answer));
            correct = message.GetValueOrDefault(nameof(correct));
            tries = message.GetValueOrDefault(nameof(tries));
            hint_read = message.GetValueOrDefault(nameof(hint_read));
            if (message.TryGetValue(nameof(worked_answer), out var worked)) worked_answer = worked ?? "";
        }
    }
}
