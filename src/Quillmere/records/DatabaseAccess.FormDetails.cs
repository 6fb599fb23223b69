namespace Quillmere.Records;

public sealed partial class DatabaseAccess
{
    /// <summary>The user and table named by a "SubmitTableData" message; a missing key stays null.</summary>
    public sealed class FormDetails
    {
        public string? userid;
        public string? table;

        public FormDetails() { }

        internal FormDetails(IReadOnlyDictionary<string, string?> message)
        {
            userid = message.GetValueOrDefault(nameof(userid));
            table = message.GetValueOrDefault(nameof(table));
        }
    }
}
