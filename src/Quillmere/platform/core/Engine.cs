using System.Reflection;

using Quillmere.Platform.Input;

namespace Quillmere.Platform.Core;

/// <summary>
/// Owns one world of scene objects and runs its frames. <see cref="Step"/> runs one frame, in order:
/// poll input (and route it to the user interface); as many fixed physics steps as the accumulated
/// scaled time allows (components' physics step, then each physics simulation's integration, contact
/// detection and contact calls); start pending components; per-frame calls; routines waiting for the
/// next frame or for seconds; delayed calls; after-per-frame calls; routines waiting for the end of the
/// frame; scene loads requested this frame. Drawing is the caller's, after <see cref="Step"/>.
/// Everything here is main-thread only; the newest engine is <see cref="Current"/>.
/// </summary>
public sealed partial class Engine : IDisposable
{
    /// <summary>Longest frame time taken into account; a longer stall is treated as this long.</summary>
    public const float MaxFrameTime = 0.25f;

    // Enough steps for the longest frame at time scale 1, so a stall never loses physics time.
    private static readonly int MaxPhysicsStepsPerFrame = (int)MathF.Ceiling(MaxFrameTime / GameTime.FixedDeltaTime);

    private static readonly Dictionary<Type, Overrides> OverrideCache = new();

    private readonly CallList updates = new(0);
    private readonly CallList lateUpdates = new(1);
    private readonly CallList physicsSteps = new(2);
    private readonly List<Component> pendingStarts = new();
    private readonly List<SceneObject> deferredObjects = new();
    private readonly List<SceneObject> allObjects = new();
    private readonly ListView<SceneObject> objectsView;
    private readonly List<IPhysicsSimulation> simulations = new();
    private readonly List<Action> afterInput = new();
    private readonly Dictionary<Type, List<Component>> kindIndex = new();
    private float physicsAccumulator;
    private int buildDepth;
    private long objectSequence;
    private long componentSequence;

    public Engine()
    {
        Current = this;
        objectsView = new ListView<SceneObject>(allObjects);
        Time = new GameTime();
        Input = new InputState(this);
        Routines = new RoutineScheduler(this);
        Delayed = new DelayedCalls(this);
        Scenes = new SceneManager(this);
    }

    /// <summary>The engine most recently created and not yet disposed.</summary>
    public static Engine? Current { get; private set; }

    public GameTime Time { get; }

    public InputState Input { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public DelayedCalls Delayed { get; }

    /// <summary>Width and height of the drawing surface in pixels (the window, or 1280x720 headless).</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Set by <see cref="Quit"/>; the frame loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Named services other layers hang on the engine (the audio output, the web view backend).</summary>
    public ServiceBag Services { get; } = new();

    /// <summary>Every live object, in creation order.</summary>
    public ListView<SceneObject> Objects => objectsView;

    public bool IsBuilding => buildDepth > 0;

    public void Quit() => QuitRequested = true;

    public void AddSimulation(IPhysicsSimulation simulation)
    {
        if (!simulations.Contains(simulation)) simulations.Add(simulation);
    }

    public T? GetSimulation<T>() where T : class, IPhysicsSimulation
    {
        foreach (var sim in simulations)
            if (sim is T t) return t;
        return null;
    }

    /// <summary>Runs <paramref name="hook"/> every frame right after input is polled.</summary>
    public void AddAfterInputHook(Action hook) => afterInput.Add(hook);

    /// <summary>Runs one frame of <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public void Step(float unscaledDeltaTime)
    {
        Time.BeginFrame(Math.Clamp(unscaledDeltaTime, 0f, MaxFrameTime));
        Input.Poll();
        foreach (var hook in afterInput) SafeCall(hook);

        physicsAccumulator += Time.DeltaTime;
        var steps = 0;
        while (physicsAccumulator >= GameTime.FixedDeltaTime - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= GameTime.FixedDeltaTime;
            steps++;
            Time.InPhysicsStep = true;
            physicsSteps.Run(this, static c => c.OnPhysicsStep());
            foreach (var sim in simulations)
            {
                try
                {
                    sim.Simulate(GameTime.FixedDeltaTime);
                }
                catch (Exception e)
                {
                    Log.Error("{0}", e);
                }
            }
            Time.InPhysicsStep = false;
        }
        // Past the cap (time scale above 1) the backlog is dropped, keeping the part of a step left over.
        if (physicsAccumulator >= GameTime.FixedDeltaTime) physicsAccumulator %= GameTime.FixedDeltaTime;

        RunPendingStarts();
        updates.Run(this, static c => c.OnUpdate());
        Routines.RunFramePhase();
        Delayed.Run();
        lateUpdates.Run(this, static c => c.OnLateUpdate());
        Routines.RunEndOfFramePhase();
        Scenes.ApplyPendingLoads();
        updates.Compact();
        lateUpdates.Compact();
        physicsSteps.Compact();
    }

    /// <summary>Runs frames of a fixed length; for tests and scripted runs.</summary>
    public void StepFrames(int count, float deltaTime = 1f / 60f)
    {
        for (var i = 0; i < count; i++) Step(deltaTime);
    }

    /// <summary>Creation calls of objects made inside the scope wait until the outermost scope ends.</summary>
    public BuildScope BeginBuild()
    {
        buildDepth++;
        return new BuildScope(this);
    }

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        while (deferredObjects.Count > 0)
        {
            var batch = deferredObjects.ToArray();
            deferredObjects.Clear();
            foreach (var o in batch)
                if (!o.IsDestroyed && o.ActiveInHierarchy) ObjectActivated(o);
        }
    }

    public void Destroy(SceneObject target) => target.DestroyNow();

    public void Destroy(SceneObject target, float seconds) => Delayed.AddDestroy(target, seconds);

    /// <summary>First active object with the tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in allObjects)
            if (o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in allObjects)
            if (o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        return list;
    }

    /// <summary>An active object by name, or by a "Root/Child" path from a root object.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            if (slash < 0) slash = trimmed.Length; // "/Root": a root object by name
            var rootName = trimmed[..slash];
            foreach (var o in allObjects)
            {
                if (o.Parent != null || o.Name != rootName || !o.ActiveInHierarchy) continue;
                var found = slash < trimmed.Length ? o.Find(trimmed[(slash + 1)..]) : o;
                if (found is { ActiveInHierarchy: true }) return found;
            }
            return null;
        }
        foreach (var o in allObjects)
            if (o.ActiveInHierarchy && o.Name == nameOrPath) return o;
        return null;
    }

    /// <summary>Every live component of the kind on active objects, in creation order (a new list).</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentsOf<T>()) list.Add(c);
        return list;
    }

    /// <summary>The first live component of the kind on an active object, in creation order.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in ComponentsOf<T>()) return c;
        return null;
    }

    /// <summary>
    /// The live components of the kind on active objects, in creation order, without a copy: the engine
    /// keeps an index for every kind asked for, updated as components are added and destroyed, so
    /// per-frame lookups neither search the objects nor allocate.
    /// </summary>
    public ComponentView<T> ComponentsOf<T>() where T : class => new(IndexFor(typeof(T)));

    internal long NextComponentSequence() => ++componentSequence;

    // The index of one kind: every component not destroyed that is of it, in the order of the objects'
    // creation and then of adding. Made on first use from the live objects.
    private List<Component> IndexFor(Type kind)
    {
        if (kindIndex.TryGetValue(kind, out var list)) return list;
        list = new List<Component>();
        foreach (var o in allObjects)
            foreach (var c in o.Components)
                if (!c.IsDestroyed && kind.IsInstanceOfType(c)) list.Add(c);
        kindIndex[kind] = list;
        return list;
    }

    private static int CompareCreation(Component a, Component b)
    {
        var byObject = a.SceneObject.CreationOrder.CompareTo(b.SceneObject.CreationOrder);
        return byObject != 0 ? byObject : a.AddOrder.CompareTo(b.AddOrder);
    }

    // Where c stands or would stand in a list kept in creation order: its index, or the complement of the insertion point.
    private static int Locate(List<Component> list, Component c)
    {
        int low = 0, high = list.Count - 1;
        while (low <= high)
        {
            var mid = (low + high) >>> 1;
            var order = CompareCreation(list[mid], c);
            if (order == 0) return mid;
            if (order < 0) low = mid + 1;
            else high = mid - 1;
        }
        return ~low;
    }

    private void IndexAdded(Component c)
    {
        foreach (var (kind, list) in kindIndex)
        {
            if (!kind.IsInstanceOfType(c)) continue;
            // Usually the newest of all, so it goes at the end.
            if (list.Count == 0 || CompareCreation(list[^1], c) < 0)
            {
                list.Add(c);
                continue;
            }
            var at = Locate(list, c);
            if (at < 0) list.Insert(~at, c);
        }
    }

    private void IndexRemoved(Component c)
    {
        foreach (var (kind, list) in kindIndex)
        {
            if (!kind.IsInstanceOfType(c)) continue;
            var at = Locate(list, c);
            if (at >= 0) list.RemoveAt(at);
        }
    }

    internal void Register(SceneObject o)
    {
        o.CreationOrder = ++objectSequence;
        allObjects.Add(o);
        if (buildDepth > 0) deferredObjects.Add(o);
    }

    internal void Unregister(SceneObject o) => allObjects.Remove(o);

    internal void ObjectActivated(SceneObject o)
    {
        if (buildDepth > 0)
        {
            if (!deferredObjects.Contains(o)) deferredObjects.Add(o);
            return;
        }
        foreach (var c in o.Components.ToArray()) ActivateComponent(c);
    }

    internal void ObjectDeactivated(SceneObject o)
    {
        foreach (var c in o.Components.ToArray())
        {
            Routines.StopAll(c);
            if (c.IsLive) SetLive(c, false);
        }
    }

    internal void ComponentAdded(Component c)
    {
        IndexAdded(c);
        if (!c.SceneObject.ActiveInHierarchy) return;
        if (buildDepth > 0)
        {
            if (!deferredObjects.Contains(c.SceneObject)) deferredObjects.Add(c.SceneObject);
            return;
        }
        ActivateComponent(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.IsCreated) return;
        var live = c.IsActiveAndEnabled;
        if (live != c.IsLive) SetLive(c, live);
    }

    internal void ComponentDestroyed(Component c)
    {
        pendingStarts.Remove(c);
        IndexRemoved(c);
    }

    private void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.IsCreated)
        {
            c.IsCreated = true;
            SafeCall(c, static x => x.OnCreated());
        }
        if (c.IsActiveAndEnabled && !c.IsLive) SetLive(c, true);
    }

    internal void SetLive(Component c, bool live)
    {
        c.IsLive = live;
        var overrides = OverridesOf(c.GetType());
        if (live)
        {
            SafeCall(c, static x => x.OnEnabled());
            if (!c.IsLive) return;
            if (!c.IsStarted)
            {
                if (!c.StartPending)
                {
                    c.StartPending = true;
                    pendingStarts.Add(c);
                }
            }
            else
            {
                AddToCallLists(c, overrides);
            }
        }
        else
        {
            if (overrides.Update) updates.Remove(c);
            if (overrides.LateUpdate) lateUpdates.Remove(c);
            if (overrides.Physics) physicsSteps.Remove(c);
            SafeCall(c, static x => x.OnDisabled());
        }
    }

    private void AddToCallLists(Component c, Overrides overrides)
    {
        if (overrides.Update) updates.Add(c);
        if (overrides.LateUpdate) lateUpdates.Add(c);
        if (overrides.Physics) physicsSteps.Add(c);
    }

    private void RunPendingStarts()
    {
        if (pendingStarts.Count == 0) return;
        var batch = pendingStarts.ToArray();
        pendingStarts.Clear();
        foreach (var c in batch)
        {
            c.StartPending = false;
            if (!c.IsLive || c.IsStarted) continue;
            c.IsStarted = true;
            SafeCall(c, static x => x.OnStarted());
            if (c.IsLive) AddToCallLists(c, OverridesOf(c.GetType()));
        }
    }

    /// <summary>Runs a component call; an exception is logged with the component's name and swallowed.</summary>
    internal void SafeCall(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error("{0}: {1}", c, e);
        }
    }

    internal void SafeCall(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Error("{0}", e);
        }
    }

    public void Dispose()
    {
        Scenes.UnloadAll();
        foreach (var o in allObjects.Where(o => o.Parent == null).ToArray()) o.DestroyNow();
        if (Current == this) Current = null;
    }

    private static Overrides OverridesOf(Type type)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(type, out var found)) return found;
            static bool Overridden(Type t, string name) =>
                t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.DeclaringType != typeof(Component);
            var result = new Overrides(
                Overridden(type, nameof(Component.OnUpdate)),
                Overridden(type, nameof(Component.OnLateUpdate)),
                Overridden(type, nameof(Component.OnPhysicsStep)));
            OverrideCache[type] = result;
            return result;
        }
    }

    private readonly record struct Overrides(bool Update, bool LateUpdate, bool Physics);

    /// <summary>Ends a build started with <see cref="BeginBuild"/>.</summary>
    public readonly struct BuildScope : IDisposable
    {
        private readonly Engine engine;

        internal BuildScope(Engine engine) => this.engine = engine;

        public void Dispose() => engine.EndBuild();
    }

    /// <summary>
    /// Components that get one kind of call, in the order they became live. Removal leaves a hole that
    /// <see cref="Compact"/> closes at the end of the frame, so the list never shifts during a pass.
    /// </summary>
    private sealed class CallList
    {
        private readonly int kind;
        private Component?[] items = new Component?[64];
        private int count;
        private int holes;

        public CallList(int kind) => this.kind = kind;

        public void Add(Component c)
        {
            // A component re-enabled inside its own start call is already listed.
            var slot = c.Slots[kind];
            if (slot >= 0 && slot < count && items[slot] == c) return;
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[count] = c;
            c.Slots[kind] = count++;
        }

        public void Remove(Component c)
        {
            var slot = c.Slots[kind];
            c.Slots[kind] = -1;
            if (slot >= 0 && slot < count && items[slot] == c)
            {
                items[slot] = null;
                holes++;
            }
        }

        public void Run(Engine engine, Action<Component> call)
        {
            var n = count;
            for (var i = 0; i < n; i++)
            {
                var c = items[i];
                if (c == null) continue;
                try
                {
                    call(c);
                }
                catch (Exception e)
                {
                    Log.Error("{0}: {1}", c, e);
                }
            }
        }

        public void Compact()
        {
            if (holes == 0) return;
            var write = 0;
            for (var read = 0; read < count; read++)
            {
                var c = items[read];
                if (c == null) continue;
                items[write] = c;
                c.Slots[kind] = write++;
            }
            Array.Clear(items, write, count - write);
            count = write;
            holes = 0;
        }
    }
}
