namespace Quillmere.Platform.WebView;

/// <summary>One input command for the page: a DevTools method ("Input.dispatchMouseEvent", ...) and its parameters.</summary>
public sealed record DevToolsInputEvent(string Method, IReadOnlyDictionary<string, object> Parameters)
{
    public object? this[string name] => Parameters.TryGetValue(name, out var v) ? v : null;

    public string? Type => this["type"] as string;
}
