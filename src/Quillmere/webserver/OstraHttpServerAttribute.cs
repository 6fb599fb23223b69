namespace Quillmere.WebServer;

/// <summary>
/// Marks a scene component class whose public methods may answer HTTP routes (see
/// <see cref="OstraHttpRouteAttribute"/>). A class counts as marked when a base class carries it. Read by
/// the embedded server on the main thread, each time it looks for a route.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class OstraHttpServerAttribute : Attribute
{
}
