namespace Quillmere.RecordServer.Forms;

/// <summary>A saved game state ("action" = "save-db-state"): the pages' state text, usually JSON, never parsed.</summary>
public sealed record GameStateForm(string UserId, string JsonData) : RecordForm(UserId);
