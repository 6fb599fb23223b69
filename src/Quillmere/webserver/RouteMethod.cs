using System.Reflection;

namespace Quillmere.WebServer;

/// <summary>
/// One declared route handler of a component class, prepared for matching: the upper-case verb, the
/// route prefix without a trailing "/", and where the wildcard starts in the declared route (-1 for
/// none). Immutable; shared by every request.
/// </summary>
internal sealed record RouteMethod(MethodInfo Method, string Verb, string Prefix, int WildcardAt, bool TakesMap)
{
    public bool IsWildcard => WildcardAt >= 0;

    /// <summary>Whether a request for <paramref name="upperRoute"/> (trailing "/" removed, upper case) and <paramref name="verb"/> reaches this handler.</summary>
    public bool Matches(string upperRoute, string verb) =>
        string.Equals(Verb, verb, StringComparison.Ordinal) &&
        (IsWildcard ? upperRoute.StartsWith(Prefix, StringComparison.Ordinal) : string.Equals(Prefix, upperRoute, StringComparison.Ordinal));

    /// <summary>
    /// False when <see cref="Matches"/> must be false for a route of <paramref name="routeLength"/>
    /// characters (trailing "/" removed) and <paramref name="verb"/>; lets the caller upper-case the route
    /// only when it can matter.
    /// </summary>
    public bool CouldMatch(int routeLength, string verb) =>
        string.Equals(Verb, verb, StringComparison.Ordinal) &&
        (IsWildcard ? routeLength >= Prefix.Length : routeLength == Prefix.Length);

    public static RouteMethod FromDeclaration(MethodInfo method, OstraHttpRouteAttribute declared, bool takesMap)
    {
        var wildcardAt = declared.Route.IndexOf('*');
        var prefix = wildcardAt >= 0 ? declared.Route[..wildcardAt] : declared.Route;
        if (prefix.EndsWith('/')) prefix = prefix[..^1];
        return new RouteMethod(method, declared.Verb, prefix, wildcardAt, takesMap);
    }
}
