namespace Quillmere.WebServer;

/// <summary>
/// Declares a public method of a marked component class (<see cref="OstraHttpServerAttribute"/>) as the
/// handler of one route and verb. Both are kept in upper case, so they match case-insensitively as
/// written; the request's method must be upper case to match. One "*" in the route makes everything from
/// it on a wildcard. The handler takes (<see cref="HttpRequest"/>, <see cref="HttpResponse"/>) or
/// (<see cref="HttpRequest"/>, <see cref="HttpResponse"/>, a map of string to string that
/// <see cref="MyDictionary{TKey, TValue}"/> fits), the map holding the wildcard's text under "*"; it runs
/// on the main thread and its result is ignored. Only a method's first route counts.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = true)]
public sealed class OstraHttpRouteAttribute : Attribute
{
    public OstraHttpRouteAttribute(string route, string verb)
    {
        Route = route.ToUpperInvariant();
        Verb = verb.ToUpperInvariant();
    }

    public string Route { get; }

    public string Verb { get; }
}
