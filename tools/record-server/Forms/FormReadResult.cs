namespace Quillmere.RecordServer.Forms;

/// <summary>Outcome of reading a posted form: either a record or the reason it is none of the known kinds.</summary>
public readonly record struct FormReadResult(RecordForm? Record, string? Error)
{
    public static FormReadResult Ok(RecordForm record) => new(record, null);

    public static FormReadResult Fail(string error) => new(null, error);
}
