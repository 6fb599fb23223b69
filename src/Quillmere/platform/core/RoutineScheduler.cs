/*
 * Runs each new routine at once to its first wait, then files it in one of two lists: one for the
 * end of the frame, one for every other wait. RunFramePhase and RunEndOfFramePhase resume what is
 * due and refile it by its new wait, so a routine can move between the lists. Stopping only marks
 * a routine; its entry stays until the next pass over its list drops it.
 */
using System.Collections;

namespace Quillmere.Platform.Core;

/// <summary>Holds the engine's waiting routines and resumes them in the frame phases (main thread).</summary>
public sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly List<Routine> waiting = new();
    private readonly List<Routine> endOfFrame = new();
    private readonly List<Routine> swap = new();

    internal RoutineScheduler(Engine engine) => this.engine = engine;

    /// <summary>Routines waiting for a later frame or for time (not the end-of-frame ones).</summary>
    public int WaitingCount => waiting.Count;

    /// <summary>
    /// With an inactive or destroyed owner the caller still gets a Routine, already stopped, so its
    /// body never runs and anything awaiting it goes on.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning("Routine not started: {0} is inactive", owner);
            routine.Stop();
            return routine;
        }
        Resume(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in waiting)
            if (r.Owner == owner) r.Stop();
        foreach (var r in endOfFrame)
            if (r.Owner == owner) r.Stop();
    }

    private void Resume(Routine routine)
    {
        if (!routine.Advance()) return;
        // The first run may have deactivated or destroyed the owner before the routine was listed.
        if (!OwnerLive(routine))
        {
            routine.Stop();
            return;
        }
        routine.YieldFrame = engine.Time.FrameCount;
        if (routine.Kind == Routine.WaitKind.EndOfFrame) endOfFrame.Add(routine);
        else waiting.Add(routine);
    }

    private static bool OwnerLive(Routine r) => !r.Owner.IsDestroyed && r.Owner.SceneObject.ActiveInHierarchy;

    private bool Ready(Routine r)
    {
        // A routine that yielded in frame 10 is ready from frame 11 at the earliest, even after a
        // zero-second wait.
        if (r.YieldFrame >= engine.Time.FrameCount) return false;
        return r.Kind switch
        {
            Routine.WaitKind.NextFrame => true,
            Routine.WaitKind.Scaled => engine.Time.Elapsed >= r.WakeAt - GameTime.DueTolerance,
            Routine.WaitKind.Unscaled => engine.Time.UnscaledElapsed >= r.WakeAt - GameTime.DueTolerance,
            Routine.WaitKind.Until => Check(r),
            Routine.WaitKind.Routine => r.Awaited is not { IsRunning: true },
            _ => false,
        };
    }

    /// <summary>
    /// A missing condition counts as met. A throwing one stops the routine, whose entry is then
    /// dropped by the next frame pass.
    /// </summary>
    private static bool Check(Routine r)
    {
        try
        {
            return r.Condition?.Invoke() ?? true;
        }
        catch (Exception e)
        {
            Log.Error("{0}: wait condition failed: {1}", r.Owner, e);
            r.Stop();
            return false;
        }
    }

    internal void RunFramePhase()
    {
        if (waiting.Count == 0) return;
        var n = waiting.Count;
        // Kept routines are packed towards the front in their order. As write never passes i, only
        // slots already handled are overwritten, and the list isn't resized under the loop except
        // by appends.
        var write = 0;
        for (var i = 0; i < n; i++)
        {
            var r = waiting[i];
            if (!r.IsRunning) continue;
            if (!OwnerLive(r))
            {
                r.Stop();
                continue;
            }
            if (!Ready(r))
            {
                waiting[write++] = r;
                continue;
            }
            if (!r.Advance()) continue;
            r.YieldFrame = engine.Time.FrameCount;
            if (r.Kind == Routine.WaitKind.EndOfFrame) endOfFrame.Add(r);
            else waiting[write++] = r;
        }
        // Routines started while the phase ran were appended after the first n.
        for (var i = n; i < waiting.Count; i++) waiting[write++] = waiting[i];
        // With A, B, C waiting, if B ends and D is started meanwhile, A, C and D fill slots 0 to 2
        // and the fourth slot is cut.
        waiting.RemoveRange(write, waiting.Count - write);
    }

    internal void RunEndOfFramePhase()
    {
        if (endOfFrame.Count == 0) return;
        swap.Clear();
        // The pass walks a copy because a step may add to endOfFrame; a routine that waits for the
        // end of the frame again is thus resumed in the next pass, not endlessly in this one.
        swap.AddRange(endOfFrame);
        endOfFrame.Clear();
        foreach (var r in swap)
        {
            // An owner stopped by an earlier routine of this pass is not in the lists StopAll searches.
            if (!r.IsRunning || !OwnerLive(r))
            {
                r.Stop();
                continue;
            }
            if (!r.Advance()) continue;
            r.YieldFrame = engine.Time.FrameCount;
            if (r.Kind == Routine.WaitKind.EndOfFrame) endOfFrame.Add(r);
            else waiting.Add(r);
        }
        swap.Clear();
    }
}
