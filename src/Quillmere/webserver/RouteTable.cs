using System.Collections.Concurrent;
using System.Reflection;

namespace Quillmere.WebServer;

/// <summary>
/// The route handlers each component class declares, found by reflection once per class and kept for
/// the process. Any thread.
/// </summary>
internal static class RouteTable
{
    private static readonly ConcurrentDictionary<Type, RouteMethod[]?> Cache = new();

    /// <summary>
    /// The handlers of <paramref name="type"/> in search order (public methods, instance or static, the
    /// class's own in declaration order, then each base class's), or null when the class is not marked
    /// with <see cref="OstraHttpServerAttribute"/>. Methods of any other shape than the two handler
    /// shapes are left out, so a badly declared method is passed over instead of failing every request.
    /// </summary>
    public static RouteMethod[]? For(Type type) => Cache.GetOrAdd(type, Discover);

    private static RouteMethod[]? Discover(Type type)
    {
        if (!type.IsDefined(typeof(OstraHttpServerAttribute), inherit: true)) return null;
        var found = new List<RouteMethod>();
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .OrderBy(m => Depth(type, m.DeclaringType))
            .ThenBy(m => m.MetadataToken);
        foreach (var method in methods)
        {
            if (method.ContainsGenericParameters) continue;
            var declared = method.GetCustomAttributes<OstraHttpRouteAttribute>(inherit: true).FirstOrDefault();
            if (declared == null || !TryShape(method, out var takesMap)) continue;
            found.Add(RouteMethod.FromDeclaration(method, declared, takesMap));
        }
        return found.ToArray();
    }

    private static bool TryShape(MethodInfo method, out bool takesMap)
    {
        var parameters = method.GetParameters();
        takesMap = parameters.Length == 3;
        if (parameters.Length is not (2 or 3)) return false;
        if (parameters.Any(p => p.ParameterType.IsByRef)) return false;
        if (!parameters[0].ParameterType.IsAssignableFrom(typeof(HttpRequest))) return false;
        if (!parameters[1].ParameterType.IsAssignableFrom(typeof(HttpResponse))) return false;
        return !takesMap || parameters[2].ParameterType.IsAssignableFrom(typeof(MyDictionary<string, string>));
    }

    private static int Depth(Type type, Type? declaring)
    {
        var depth = 0;
        for (var t = type; t != null && t != declaring; t = t.BaseType) depth++;
        return depth;
    }
}
