namespace Quillmere.RecordServer.Storage;

/// <summary>One table-data record as kept, with the time the server received it.</summary>
public sealed record StoredTableData(long Id, string ClassCode, string UserId, string Table, string Data, DateTimeOffset ReceivedAt);
