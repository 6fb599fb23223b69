namespace Quillmere.Host;

/// <summary>Reads the "function" key of a page message.</summary>
public sealed class FunctionName
{
    public string? function;
}
