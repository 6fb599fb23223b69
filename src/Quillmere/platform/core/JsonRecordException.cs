namespace Quillmere.Platform.Core;

/// <summary>
/// Thrown by <see cref="Json.Read{T}"/> when the text is not a JSON object (missing, malformed, nested too
/// deeply, or another kind of value at the top), and by <see cref="Json.Write"/> for a record it cannot
/// write (a reference cycle, a failing property). Never thrown for a field of the wrong type.
/// </summary>
public sealed class JsonRecordException : Exception
{
    public JsonRecordException(string message)
        : base(message)
    {
    }

    public JsonRecordException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
