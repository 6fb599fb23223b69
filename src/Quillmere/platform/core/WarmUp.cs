using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quillmere.Platform.Core;

/// <summary>
/// Readies what a scene's first frames will need before the player gets there, so that a first play
/// runs as smoothly as the tenth. Scenes ask for it while they are built; each piece of work has a key
/// and is done once per process, however often it is asked for.
/// <list type="bullet">
/// <item><see cref="Compile"/>: the code of some types (with their nested types: closures, routines) is
/// compiled on a background worker. Otherwise the runtime compiles each method in the frame that first
/// calls it.</item>
/// <item><see cref="InBackground"/>: thread-safe work that fills process-wide caches (an art kit painting
/// its pictures), on the same worker, in the order asked.</item>
/// <item><see cref="Rehearse"/>: main-thread work run on a throwaway engine of its own (copies of object
/// templates built and dropped, a few frames of their play), one piece a frame while the asking scene
/// runs and only once the worker has finished what was asked before, so it finds its code compiled and
/// its pictures painted. The game's random sequence is left where it was.</item>
/// </list>
/// </summary>
public static class WarmUp
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Asked = new(StringComparer.Ordinal);
    private static readonly Queue<(string Key, Action Work)> Pending = new();
    private static readonly HashSet<Type> Compiled = new();
    private static Thread? worker;
    private static int busy;

    /// <summary>Off: nothing is warmed and requests are ignored (for measuring what warming does).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>True when the background work asked for so far is done.</summary>
    public static bool BackgroundDone
    {
        get
        {
            lock (Gate) return busy == 0;
        }
    }

    /// <summary>
    /// Compiles every method of <paramref name="types"/> and of their nested types on the background
    /// worker, which is also where the sequence is read (listing an assembly's types takes a while).
    /// </summary>
    public static void Compile(string key, IEnumerable<Type> types) => InBackground(key, () => CompileNow(types));

    /// <summary>The types of <paramref name="assembly"/> in namespace <paramref name="ns"/> or below it.</summary>
    public static IEnumerable<Type> TypesIn(Assembly assembly, string ns) =>
        assembly.GetTypes().Where(t => !t.IsNested && t.Namespace is { } n && (n == ns || n.StartsWith(ns + ".", StringComparison.Ordinal)));

    /// <summary>Runs thread-safe <paramref name="work"/> once per process on the background worker.</summary>
    public static void InBackground(string key, Action work)
    {
        lock (Gate)
        {
            if (!Enabled || !Asked.Add(key)) return;
            Pending.Enqueue((key, work));
            busy++;
            if (worker != null)
            {
                Monitor.PulseAll(Gate);
                return;
            }
            worker = new Thread(Work) { IsBackground = true, Name = "Warm-up", Priority = ThreadPriority.BelowNormal };
        }
        worker.Start();
    }

    /// <summary>
    /// Runs <paramref name="work"/> once per process on a throwaway engine, on the main thread, in a frame
    /// of the current engine's scene (the one being built, or the active one) once the background work asked
    /// before it is done. Work the scene leaves before it runs is asked again the next time.
    /// </summary>
    public static void Rehearse(string key, Action<Engine> work)
    {
        if (!Enabled || Engine.Current is not { } engine) return;
        lock (Gate)
        {
            if (Asked.Contains(key)) return;
        }
        Rehearsals.For(engine).Add(key, work);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a throwaway engine now, once per process: for what a scene's very
    /// first frames need, rehearsed while the scene is still being built (its load).
    /// </summary>
    public static void RehearseNow(string key, Action<Engine> work)
    {
        if (!Enabled || !Claim(key)) return;
        RunAside(key, work);
    }

    private static void RunAside(string key, Action<Engine> work)
    {
        try
        {
            GameRandom.Isolated(() => Engine.RunAside(work));
        }
        catch (Exception e)
        {
            Log.Warning("Warm-up \"{0}\" failed: {1}", key, e);
        }
    }

    /// <summary>Waits until the background work asked for so far is done; false when <paramref name="timeout"/> passed first.</summary>
    public static bool WaitForBackground(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (Gate)
        {
            while (busy > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(Gate, left)) return busy == 0;
            }
            return true;
        }
    }

    /// <summary>Marks a rehearsal done (or reports it already was); false when it still has to run.</summary>
    internal static bool Claim(string key)
    {
        lock (Gate) return Asked.Add(key);
    }

    private static void Work()
    {
        while (true)
        {
            (string Key, Action Work) next;
            lock (Gate)
            {
                while (Pending.Count == 0) Monitor.Wait(Gate);
                next = Pending.Dequeue();
            }
            try
            {
                next.Work();
            }
            catch (Exception e)
            {
                Log.Warning("Warm-up \"{0}\" failed: {1}", next.Key, e);
            }
            lock (Gate)
            {
                busy--;
                Monitor.PulseAll(Gate);
            }
        }
    }

    private static void CompileNow(IEnumerable<Type> types)
    {
        foreach (var type in types) CompileType(type);
    }

    private static void CompileType(Type type)
    {
        lock (Compiled)
        {
            if (!Compiled.Add(type)) return;
        }
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) CompileType(nested);
        if (type.IsInterface || type.IsEnum) return;
        var t = type.IsGenericTypeDefinition ? SharedInstance(type) : type;
        if (t == null) return;
        // The generic types it keeps in its fields or derives from, as it makes them (a list of one of its
        // own structures, a registry over its own kinds): code no other use shares, so it is compiled too.
        foreach (var made in t.GetFields(all).Select(f => f.FieldType).Append(t.BaseType))
            if (made is { IsGenericType: true, ContainsGenericParameters: false } && OwnUse(made, type.Assembly)) CompileType(made);
        var instantiation = t.IsGenericType ? t.GetGenericArguments().Select(a => a.TypeHandle).ToArray() : null;
        foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || (m.IsConstructor && m.IsStatic)) continue;
            if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            try
            {
                if (instantiation != null) RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
                else RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException)
            {
                // Some methods cannot be compiled ahead; they are compiled when first called, as ever.
            }
        }
    }

    /// <summary>A generic type made over a type of <paramref name="assembly"/>, or defined there.</summary>
    private static bool OwnUse(Type made, Assembly assembly) =>
        made.Assembly == assembly || made.GetGenericArguments().Any(a => a.Assembly == assembly || a.IsGenericType && OwnUse(a, assembly));

    /// <summary>
    /// A generic type made over reference types, whose compiled code every reference-type use of it shares;
    /// null when a parameter must be a value type or no such stand-in fits its constraints.
    /// </summary>
    private static Type? SharedInstance(Type definition)
    {
        var parameters = definition.GetGenericArguments();
        var args = new Type[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if ((p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            var constraints = p.GetGenericParameterConstraints();
            args[i] = constraints.FirstOrDefault(c => !c.IsInterface && !c.ContainsGenericParameters) ?? typeof(object);
        }
        try
        {
            return definition.MakeGenericType(args);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Runs a scene's rehearsals, one a frame, once the background work is done; leaves when none are left.</summary>
    private sealed class Rehearsals : Component
    {
        private readonly Queue<(string Key, Action<Engine> Work)> queue = new();

        private static Rehearsals? latest;

        public static Rehearsals For(Engine engine)
        {
            if (latest is { IsDestroyed: false } live && live.Engine == engine) return live;
            return latest = new SceneObject("Warm-up").AddComponent<Rehearsals>();
        }

        public void Add(string key, Action<Engine> work) => queue.Enqueue((key, work));

        protected internal override void OnUpdate()
        {
            if (!BackgroundDone) return;
            if (queue.Count == 0)
            {
                Destroy(SceneObject);
                return;
            }
            var (key, work) = queue.Dequeue();
            if (Claim(key)) RunAside(key, work);
        }
    }
}
