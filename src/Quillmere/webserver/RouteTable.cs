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

    // Every handler that any marked class of the loaded assemblies declares; null until first asked for
    // and again after another assembly loads.
    private static volatile RouteMethod[]? declared;
    private static readonly object DeclaredGate = new();
    private static int watchingLoads;
    private static int loadGeneration;

    /// <summary>
    /// Whether a handler declared anywhere in the loaded assemblies could answer
    /// <paramref name="route"/> with <paramref name="verb"/>, whichever components are live. When none
    /// could, no live component can either, so the request needs no look at the scene. Any thread.
    /// </summary>
    public static bool AnyDeclaredMatch(string route, string verb)
    {
        if (route.EndsWith('/')) route = route[..^1];
        string? upperRoute = null;
        foreach (var candidate in Declared())
        {
            if (!candidate.CouldMatch(route.Length, verb)) continue;
            upperRoute ??= route.ToUpperInvariant();
            if (candidate.Matches(upperRoute, verb)) return true;
        }
        return false;
    }

    /// <summary>Reads the declarations ahead of the first request, on the calling thread.</summary>
    public static void Prepare() => Declared();

    private static RouteMethod[] Declared()
    {
        if (declared is { } known) return known;
        if (Interlocked.Exchange(ref watchingLoads, 1) == 0)
        {
            AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
            {
                Interlocked.Increment(ref loadGeneration);
                declared = null;
            };
        }
        lock (DeclaredGate)
        {
            if (declared is { } again) return again;
            var generation = Volatile.Read(ref loadGeneration);
            var marker = typeof(OstraHttpServerAttribute).Assembly;
            var found = new List<RouteMethod>();
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                // Only this assembly and those built against it can carry the marker.
                if (assembly != marker && !assembly.GetReferencedAssemblies().Any(a => a.Name == marker.GetName().Name)) continue;
                foreach (var type in TypesOf(assembly))
                {
                    if (For(type) is { } routes) found.AddRange(routes);
                }
            }
            var result = found.ToArray();
            // An assembly loaded meanwhile is read on the next call.
            if (generation == Volatile.Read(ref loadGeneration)) declared = result;
            return result;
        }
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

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
