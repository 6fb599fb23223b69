namespace Quillmere.Platform.Render;

/// <summary>
/// A rule to move from a state (or from any state when <see cref="From"/> is null) to <see cref="To"/>
/// when every condition holds and, if <see cref="ExitTime"/> is set, the state has played that many
/// passes of its frames. Built with the fluent methods while the animator is set up; main thread only.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    public string? From { get; }

    public string To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>Passes of the state's frames (1 = once through) before the transition may be taken; null for any time.</summary>
    public float? ExitTime { get; set; }

    /// <summary>For any-state transitions: whether it may be taken while already in <see cref="To"/> (restarting it).</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, int threshold = 0)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, AnimatorConditionMode.If);

    public AnimatorTransition WhenFalse(string parameter) => When(parameter, AnimatorConditionMode.IfNot);

    /// <summary>Needs the trigger set; taking the transition resets it.</summary>
    public AnimatorTransition WhenTrigger(string trigger) => When(trigger, AnimatorConditionMode.If);

    public AnimatorTransition WhenEquals(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);

    public AnimatorTransition WhenGreater(string parameter, int value) => When(parameter, AnimatorConditionMode.Greater, value);

    public AnimatorTransition WhenLess(string parameter, int value) => When(parameter, AnimatorConditionMode.Less, value);

    /// <summary>Waits until the state has played <paramref name="passes"/> passes of its frames.</summary>
    public AnimatorTransition AfterPlaying(float passes = 1f)
    {
        ExitTime = passes;
        return this;
    }
}
