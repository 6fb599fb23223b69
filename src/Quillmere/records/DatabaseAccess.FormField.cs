namespace Quillmere.Records;

public sealed partial class DatabaseAccess
{
    /// <summary>One text field of a record form; a null value is posted as an empty field.</summary>
    public sealed class FormField
    {
        public readonly string name;

        public readonly string? value;

        public FormField(string name, string? value)
        {
            this.name = name;
            this.value = value;
        }

        public override string ToString() => name + "=" + value;
    }
}
