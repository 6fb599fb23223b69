namespace Quillmere.RecordServer.Storage;

/// <summary>One saved game state as kept, with the time the server received it.</summary>
public sealed record StoredState(long Id, string ClassCode, string UserId, string JsonData, DateTimeOffset ReceivedAt);
