using System.Collections;
using System.Numerics;

namespace Quillmere.Platform.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, on the main thread:
/// <see cref="OnCreated"/> once, when the object is first active (at once for an active object built
/// outside a builder; at the end of the build for one built by a scene builder or template);
/// <see cref="OnEnabled"/> whenever it becomes enabled and active; <see cref="OnStarted"/> once, before
/// its first per-frame call; then every frame <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/>, and
/// every fixed step <see cref="OnPhysicsStep"/>, while enabled and active; <see cref="OnDisabled"/> when
/// it stops being enabled and active; <see cref="OnDestroyed"/> when destroyed after being created.
/// Routines and delayed calls belong to the component: deactivating the object stops its routines,
/// destroying the component stops both.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool enabled = true;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public Engine Engine => SceneObject.Engine;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>A disabled component gets no per-frame or physics calls; its object stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            Engine.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && sceneObject is { ActiveInHierarchy: true };

    public bool IsDestroyed { get; private set; }

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsLive { get; set; }

    internal bool StartPending { get; set; }

    /// <summary>This component's index in the engine's update, late-update and physics call lists.</summary>
    internal readonly int[] Slots = { -1, -1, -1 };

    /// <summary>Order of adding among the engine's components (orders the engine's component index).</summary>
    internal long AddOrder { get; set; }

    internal void Attach(SceneObject owner) => sceneObject = owner;

    protected internal virtual void OnCreated() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnStarted() { }

    protected internal virtual void OnUpdate() { }

    protected internal virtual void OnLateUpdate() { }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnDisabled() { }

    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public T AddComponent<T>(Action<T>? init = null) where T : Component, new() => SceneObject.AddComponent(init);

    /// <summary>Starts a routine; it runs at once up to its first yield. See <see cref="Routine"/>.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(Action action, float seconds) => Engine.Delayed.Add(this, action, seconds, 0f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>, then every <paramref name="interval"/>.</summary>
    public void InvokeRepeating(Action action, float seconds, float interval) =>
        Engine.Delayed.Add(this, action, seconds, interval);

    public void CancelInvokes() => Engine.Delayed.Cancel(this);

    public bool IsInvoking() => Engine.Delayed.Has(this);

    /// <summary>Destroys an object (with its subtree) now.</summary>
    public static void Destroy(SceneObject? target) => target?.Engine.Destroy(target);

    /// <summary>Destroys an object after <paramref name="seconds"/> of scaled time.</summary>
    public static void Destroy(SceneObject? target, float seconds) => target?.Engine.Destroy(target, seconds);

    /// <summary>Removes one component now.</summary>
    public static void Destroy(Component? target)
    {
        if (target == null || target.IsDestroyed) return;
        target.DestroyNow();
        target.sceneObject?.RemoveComponent(target);
    }

    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        template.Instantiate(position, rotation, parent);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var engine = Engine;
        if (IsLive) engine.SetLive(this, false);
        IsDestroyed = true;
        engine.Routines.StopAll(this);
        engine.Delayed.Cancel(this);
        engine.ComponentDestroyed(this);
        if (IsCreated) engine.SafeCall(this, c => c.OnDestroyed());
    }

    public override string ToString() => $"{GetType().Name} on {sceneObject?.Name}";
}
