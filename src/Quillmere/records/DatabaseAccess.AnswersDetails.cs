/*
 * Carries one answer from the parsed page message to DoUpdateAnswersTable, which copies its values
 * into the form fields of a queued post.
 */
namespace Quillmere.Records;

public sealed partial class DatabaseAccess
{
    /// <summary>One answered problem as an "UpdateAnswersTable" message gives it; a missing key stays null.</summary>
    public sealed class AnswersDetails
    {
        public string? problem_number;
        public string? question;
        public string? student_answer;
        public string? correct;
        public string? tries;
        public string? hint_read;

        public AnswersDetails() { }

        internal AnswersDetails(IReadOnlyDictionary<string, string?> message)
        {
            // The field's own name is the message key, matched case-sensitively, so renaming a
            // field without changing the pages leaves it null and posts it empty.
            problem_number = message.GetValueOrDefault(nameof(problem_number));
            question = message.GetValueOrDefault(nameof(question));
            student_answer = message.GetValueOrDefault(nameof(student_answer));
            correct = message.GetValueOrDefault(nameof(correct));
            tries = message.GetValueOrDefault(nameof(tries));
            hint_read = message.GetValueOrDefault(nameof(hint_read));
        }
    }
}
