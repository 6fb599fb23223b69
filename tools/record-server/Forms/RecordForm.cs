namespace Quillmere.RecordServer.Forms;

/// <summary>
/// One record posted by the game, as read from its form. Immutable; made by <see cref="RecordFormReader"/>
/// on the request's thread and handed to the store. Every value is kept exactly as sent (empty when the
/// game sent an empty field, which it does for a player who has not given a name yet).
/// </summary>
public abstract record RecordForm(string UserId);
