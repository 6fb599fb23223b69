namespace Quillmere.RecordServer.Forms;

/// <summary>Free-form table data ("function" = "SubmitTableData"); <see cref="Data"/> is the page's whole message.</summary>
public sealed record TableDataForm(string UserId, string Table, string Data) : RecordForm(UserId);
