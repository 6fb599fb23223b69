using Quillmere.Platform.Core;

namespace Quillmere.Platform.Render;

/// <summary>
/// A small state machine that animates its object. Parameters (bools, integers, triggers) are declared
/// while setting up and set by game code at any time; a trigger stays set until a transition that tests
/// it is taken. Every frame, during its per-frame call (scaled time unless <see cref="UnscaledTime"/>):
/// the state's clock advances; the first transition whose tests hold is taken (any-state transitions
/// first, then the current state's, each in the order added; at most one a frame), consuming the
/// triggers it tests; then the state's frame goes to <see cref="CurrentSprite"/>,
/// <see cref="ApplySprite"/> and the object's <see cref="ISpriteTarget"/> when it changes, and the
/// state's motion runs. Unknown or mistyped parameter names are ignored with one warning per name.
/// The first state added is the default. Main thread only.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, Parameter> parameters = new();
    private readonly HashSet<string> warned = new();
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> transitions = new();
    private AnimatorState? current;

    private enum Kind
    {
        Bool,
        Integer,
        Trigger,
    }

    /// <summary>The current state's name, or null before the first state is added.</summary>
    public string? CurrentState => current?.Name;

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>Passes through the current state's frames so far (1 = played once).</summary>
    public float NormalizedTime => current is { Length: > 0 } s ? StateTime / s.Length : 0f;

    /// <summary>The frame the current state shows, or null.</summary>
    public Sprite? CurrentSprite { get; private set; }

    /// <summary>Told of every new frame, besides the object's <see cref="ISpriteTarget"/>.</summary>
    public Action<Sprite>? ApplySprite { get; set; }

    /// <summary>Multiplies the speed of the state clock.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Runs on real time, so it keeps moving while the game is paused.</summary>
    public bool UnscaledTime { get; set; }

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorState AddState(string name, IReadOnlyList<Sprite>? frames = null, float framesPerSecond = 10f, bool loop = true)
    {
        if (states.Any(s => s.Name == name)) throw new ArgumentException($"state \"{name}\" already exists", nameof(name));
        var state = new AnimatorState(name)
        {
            Frames = frames ?? Array.Empty<Sprite>(),
            FramesPerSecond = framesPerSecond,
            Loop = loop,
        };
        states.Add(state);
        current ??= state;
        return state;
    }

    public AnimatorTransition AddTransition(string from, string to)
    {
        var t = new AnimatorTransition(from, to);
        transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(null, to);
        transitions.Add(t);
        return t;
    }

    public void AddBool(string name, bool value = false) => parameters[name] = new Parameter(Kind.Bool, value ? 1 : 0);

    public void AddInteger(string name, int value = 0) => parameters[name] = new Parameter(Kind.Integer, value);

    public void AddTrigger(string name) => parameters[name] = new Parameter(Kind.Trigger, 0);

    public bool HasParameter(string name) => parameters.ContainsKey(name);

    public void SetBool(string name, bool value)
    {
        if (Lookup(name, Kind.Bool) is { } p) p.Value = value ? 1 : 0;
    }

    public bool GetBool(string name) => Lookup(name, Kind.Bool) is { Value: not 0 };

    public void SetInteger(string name, int value)
    {
        if (Lookup(name, Kind.Integer) is { } p) p.Value = value;
    }

    public int GetInteger(string name) => Lookup(name, Kind.Integer)?.Value ?? 0;

    public void SetTrigger(string name)
    {
        if (Lookup(name, Kind.Trigger) is { } p) p.Value = 1;
    }

    public void ResetTrigger(string name)
    {
        if (Lookup(name, Kind.Trigger) is { } p) p.Value = 0;
    }

    /// <summary>Whether a trigger is set and waiting for a transition.</summary>
    public bool IsTriggerSet(string name) => Lookup(name, Kind.Trigger) is { Value: not 0 };

    /// <summary>Enters a state now, from its start. An unknown name is ignored with a warning.</summary>
    public void Play(string state)
    {
        var target = FindState(state);
        if (target == null) return;
        Enter(target);
        ShowFrame();
    }

    /// <summary>Advances the animator by <paramref name="seconds"/> (what the per-frame call does with the frame time).</summary>
    public void Advance(float seconds)
    {
        if (current == null) return;
        StateTime += Math.Max(0f, seconds * Speed);
        var taken = TakeTransition();
        if (taken != null) Enter(taken);
        ShowFrame();
        if (current.Motion is { } motion)
        {
            try
            {
                motion(Transform, StateTime);
            }
            catch (Exception e)
            {
                Log.Error("{0}: state \"{1}\" failed: {2}", this, current.Name, e);
            }
        }
    }

    protected internal override void OnStarted() => ShowFrame();

    protected internal override void OnUpdate() => Advance(UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);

    private void Enter(AnimatorState state)
    {
        current = state;
        StateTime = 0f;
    }

    private AnimatorState? TakeTransition()
    {
        // Transitions from any state first, then those from the current one.
        for (var round = 0; round < 2; round++)
            foreach (var t in transitions)
            {
                var pass = round == 0;
                if ((t.From == null) != pass) continue;
                if (t.From != null && t.From != current!.Name) continue;
                if (t.From == null && t.To == current!.Name && !t.CanTransitionToSelf) continue;
                if (!Holds(t)) continue;
                var target = FindState(t.To);
                if (target == null) continue;
                var taken = t.Conditions;
                for (var i = 0; i < taken.Count; i++)
                    if (parameters.TryGetValue(taken[i].Parameter, out var p) && p.Kind == Kind.Trigger) p.Value = 0;
                return target;
            }
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit)
        {
            var played = current!.Length > 0 ? StateTime / current.Length : StateTime;
            if (played < exit) return false;
        }
        // An index loop: the conditions' read-only list would box its enumerator every frame.
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (!parameters.TryGetValue(c.Parameter, out var p))
            {
                WarnOnce(c.Parameter, $"Animator on {Name}: unknown parameter \"{c.Parameter}\"");
                return false;
            }
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => p.Value != 0,
                AnimatorConditionMode.IfNot => p.Value == 0,
                AnimatorConditionMode.Equals => p.Value == c.Threshold,
                AnimatorConditionMode.NotEqual => p.Value != c.Threshold,
                AnimatorConditionMode.Greater => p.Value > c.Threshold,
                AnimatorConditionMode.Less => p.Value < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ShowFrame()
    {
        var frame = current?.FrameAt(StateTime);
        if (frame == null || frame == CurrentSprite) return;
        CurrentSprite = frame;
        ApplySprite?.Invoke(frame);
        var target = SceneObject.GetComponent<ISpriteTarget>();
        if (target != null) target.Sprite = frame;
    }

    private AnimatorState? FindState(string name)
    {
        AnimatorState? state = null;
        foreach (var s in states)
            if (s.Name == name)
            {
                state = s;
                break;
            }
        if (state == null) WarnOnce("state:" + name, $"Animator on {Name}: unknown state \"{name}\"");
        return state;
    }

    private Parameter? Lookup(string name, Kind kind)
    {
        if (!parameters.TryGetValue(name, out var p))
        {
            WarnOnce(name, $"Animator on {Name}: unknown parameter \"{name}\"");
            return null;
        }
        if (p.Kind != kind)
        {
            WarnOnce(name, $"Animator on {Name}: parameter \"{name}\" is {p.Kind.ToString().ToLowerInvariant()}, not {kind.ToString().ToLowerInvariant()}");
            return null;
        }
        return p;
    }

    private void WarnOnce(string key, string text)
    {
        if (warned.Add(key)) Log.Warning("{0}", text);
    }

    private sealed class Parameter
    {
        public Parameter(Kind kind, int value)
        {
            Kind = kind;
            Value = value;
        }

        public Kind Kind { get; }

        public int Value { get; set; }
    }
}
