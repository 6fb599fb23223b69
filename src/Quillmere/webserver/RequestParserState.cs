namespace Quillmere.WebServer;

/// <summary>Where the request parser stands within the request's bytes.</summary>
public enum RequestParserState
{
    Method = 0,
    Url = 1,
    Urlparm = 2,
    Urlvalue = 3,
    Version = 4,
    Headerkey = 5,
    Headervalue = 6,
    Body = 7,
    Ok = 8,

    /// <summary>The head is read and the request refused (its body is too large to read).</summary>
    Refused = 9,
}
