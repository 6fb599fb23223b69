using System.Collections;

namespace Quillmere.Platform.Core;

/// <summary>
/// A running routine: a C# iterator resumed by the engine on the main thread. It runs at once up to its
/// first yield; a frame wait resumes it in the routine phase of a later frame (after per-frame calls),
/// an end-of-frame wait in the end-of-frame phase of the same frame. It ends when its iterator ends, when
/// stopped, or when its owner's object is deactivated or its owner destroyed.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal WaitKind Kind { get; set; }

    internal int YieldFrame { get; set; }

    internal double WakeAt { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal Routine? Awaited { get; set; }

    /// <summary>Stops the routine; it is never resumed again.</summary>
    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
    }

    /// <summary>Advances the iterator until it waits; returns false when it has ended.</summary>
    internal bool Advance()
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error("{0}: routine failed: {1}", Owner, e);
                Stop();
                return false;
            }
            if (!IsRunning) return false; // stopped from inside its own step
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other:
                    Kind = WaitKind.Routine;
                    Awaited = other;
                    return true;
                case WaitSeconds w:
                    Kind = WaitKind.Scaled;
                    WakeAt = Owner.Engine.Time.Elapsed + w.Seconds;
                    return true;
                case WaitRealSeconds w:
                    Kind = WaitKind.Unscaled;
                    WakeAt = Owner.Engine.Time.UnscaledElapsed + w.Seconds;
                    return true;
                case WaitUntil w:
                    Kind = WaitKind.Until;
                    Condition = w.Condition;
                    return true;
                case Wait.EndOfFrameMarker:
                    Kind = WaitKind.EndOfFrame;
                    return true;
                default:
                    Kind = WaitKind.NextFrame;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }

    internal enum WaitKind
    {
        NextFrame,
        Scaled,
        Unscaled,
        Until,
        Routine,
        EndOfFrame,
    }
}
