/*
 * Checks when routines resume after each kind of wait and what makes them stop early. A test
 * creates an Engine first, since scene objects are built without being handed one, then starts an
 * iterator on a component and steps frames by hand. StartRoutine runs the body at once up to its
 * first yield; the rest runs inside later steps. The iterators leave traces in lists and counters,
 * which are compared with exact frame numbers or call orders. Sharing one xUnit collection keeps
 * these tests from running in parallel with others in it, which static state such as
 * Recorder.Journal needs.
 */
using System.Collections;

using Quillmere.Platform.Core;

namespace Quillmere.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class RoutineTests
{
    /// <summary>
    /// A wait of 0.25 s falls midway between two steps (0.2) and three (0.3), so it ends on the
    /// third step whatever the float rounding.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// The "go" note comes before any yield, so it carries the frame count at the StartRoutine
    /// call. A kind without a case would leave "go" alone in the trace and end.
    /// </summary>
    private static IEnumerator Body(string kind, List<string> trace, Engine engine)
    {
        void Note(string what) => trace.Add(what + "@" + engine.Time.FrameCount);

        Note("go");
        switch (kind)
        {
            case "next frame":
                yield return null;
                Note("a");
                yield return Wait.NextFrame;
                Note("b");
                break;
            case "scaled seconds":
                yield return Wait.Seconds(0.25f);
                Note("a");
                break;
            case "zero seconds":
                yield return Wait.Seconds(0f);
                Note("a");
                break;
            case "real seconds":
                yield return Wait.RealSeconds(0.25f);
                Note("a");
                break;
            case "end of frame":
                yield return Wait.EndOfFrame;
                Note("a");
                // Asked for while end-of-frame waits are being resumed, so it has to hold until
                // the next frame: the trace shows b@3, not b@2.
                yield return Wait.EndOfFrame;
                Note("b");
                break;
            case "nested":
                yield return Inner(Note);
                Note("out");
                break;
            case "until":
                // With the routine started at frame count 1, the condition first holds at 4, hence
                // a@4. It counts frames rather than time, so time scale 0 doesn't hold it up.
                var start = engine.Time.FrameCount;
                yield return new WaitUntil(() => engine.Time.FrameCount >= start + 3);
                Note("a");
                break;
        }
    }

    /// <summary>
    /// The last yield costs the outer routine a frame: "in" is noted in frame 2, this iterator runs
    /// out in frame 3, and the outer body goes on in that same frame with out@3.
    /// </summary>
    private static IEnumerator Inner(Action<string> note)
    {
        yield return null;
        note("in");
        yield return null;
    }

    /// <summary>
    /// Each row holds the kind of wait, the time scale and the expected trace. A scaled wait
    /// started at frame 1 passes 0.25 s at frame 4 and never ends at scale 0, while a zero-second
    /// wait still ends one frame later at scale 0.
    /// </summary>
    public static TheoryData<string, float, string> TimingCases => new()
    {
        { "next frame", 1f, "go@1 a@2 b@3" },
        { "next frame", 0f, "go@1 a@2 b@3" },
        { "scaled seconds", 1f, "go@1 a@4" },
        { "scaled seconds", 0f, "go@1" },
        { "zero seconds", 0f, "go@1 a@2" },
        { "real seconds", 1f, "go@1 a@4" },
        { "real seconds", 0f, "go@1 a@4" },
        { "end of frame", 1f, "go@1 a@2 b@3" },
        { "end of frame", 0f, "go@1 a@2 b@3" },
        { "nested", 1f, "go@1 in@2 out@3" },
        { "until", 0f, "go@1 a@4" },
    };

    [Theory]
    [MemberData(nameof(TimingCases))]
    public void RoutinesResumeOnTime(string kind, float timeScale, string expected)
    {
        using var engine = new Engine();
        var host = new SceneObject("host").AddComponent<Host>();
        // Brings the frame count to 1 before the routine starts, which is why the traces open with
        // go@1.
        engine.Step(Dt);
        engine.Time.TimeScale = timeScale;
        var trace = new List<string>();
        var routine = host.StartRoutine(Body(kind, trace, engine));
        // Covers frames 2 to 9, well past the latest expected resume at frame 4, so a missing note
        // means the wait is still held.
        engine.StepFrames(8, Dt);
        Assert.Equal(expected, string.Join(" ", trace));
        // Only the scaled wait at time scale 0 is still waiting.
        Assert.Equal(kind == "scaled seconds" && timeScale == 0f, routine.IsRunning);
    }

    [Fact]
    public void EndOfFrameRunsAfterLateUpdateOfTheSameFrame()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        Recorder.Journal = journal;
        var recorder = new SceneObject("r").AddComponent<Recorder>();
        // Gets the creation and start calls over with, so that clearing the journal leaves only
        // per-frame calls to compare.
        engine.Step(0.02f);
        recorder.WhenUpdated = self =>
        {
            // Clears the hook before starting the routine; otherwise the second frame would start
            // another one and add a second "eof".
            self.WhenUpdated = null;
            self.StartRoutine(Mark(journal));
        };
        journal.Clear();
        engine.StepFrames(2, 0.02f);
        Assert.Equal("r.physics r.update r.late eof r.physics r.update r.late",
            string.Join(" ", journal));

        static IEnumerator Mark(List<string> journal)
        {
            yield return Wait.EndOfFrame;
            journal.Add("eof");
        }
    }

    [Fact]
    public void StoppingOneRoutineLeavesTheOthers()
    {
        using var engine = new Engine();
        var host = new SceneObject("host").AddComponent<Host>();
        var counts = new int[3];
        // ToArray matters: Select is lazy, so without it the routines would not start here, and
        // each later enumeration would start new ones.
        var routines = Enumerable.Range(0, 3).Select(i => host.StartRoutine(Count(counts, i))).ToArray();
        engine.StepFrames(2, Dt);
        host.StopRoutine(routines[1]);
        engine.StepFrames(3, Dt);
        // Starting a routine only reaches its first yield, so each step adds one: two steps give
        // 2, 2, 2, and three more reach only the first and third.
        Assert.Equal(new[] { 5, 2, 5 }, counts);
        Assert.False(routines[1].IsRunning);

        host.StopAllRoutines();
        engine.StepFrames(2, Dt);
        Assert.Equal(new[] { 5, 2, 5 }, counts);
        Assert.Equal(0, engine.Routines.WaitingCount);
    }

    private static IEnumerator Count(int[] counts, int index)
    {
        while (true)
        {
            yield return null;
            counts[index]++;
        }
    }

    public static TheoryData<string, bool> StopCases => new()
    {
        // Deactivation stops routines only; destruction cancels delayed calls too.
        { "deactivate object", true },
        { "destroy object", false },
        { "destroy component", false },
        { "routine deactivates its own object before its first wait", true },
        { "routine destroys its own object before its first wait", false },
    };

    [Theory]
    [MemberData(nameof(StopCases))]
    public void StoppedOwnersStopTheirRoutines(string how, bool delayedStillRuns)
    {
        using var engine = new Engine();
        var obj = new SceneObject("host");
        var host = obj.AddComponent<Host>();
        engine.Step(Dt);
        var resumed = 0;
        var delayed = 0;
        // Due on the second 0.1 s step, while a deactivated host is still inactive. That shows
        // delayed calls don't need an active object.
        host.Invoke(() => delayed++, 0.15f);
        Action stop = how switch
        {
            "deactivate object" or "routine deactivates its own object before its first wait" => () => obj.SetActive(false),
            "destroy object" or "routine destroys its own object before its first wait" => () => Component.Destroy(obj),
            _ => () => Component.Destroy(host),
        };
        var fromInside = how.StartsWith("routine", StringComparison.Ordinal);
        var routine = host.StartRoutine(Loop(fromInside ? stop : null, () => resumed++));
        // In the "routine" cases the stop has already run inside StartRoutine, so the wait the
        // body yields next must not be kept for the stopped owner.
        if (!fromInside) stop();
        engine.StepFrames(4, Dt);
        // Reactivating must not bring the old routine back; the four further steps would show it
        // in the resumed count.
        if (how.Contains("deactivate", StringComparison.Ordinal)) obj.SetActive(true);
        engine.StepFrames(4, Dt);

        Assert.Equal(0, resumed);
        Assert.False(routine.IsRunning);
        Assert.Equal(delayedStillRuns ? 1 : 0, delayed);
    }

    /// <summary>
    /// Alternates a next-frame wait with an end-of-frame wait and counts after both, so a resume
    /// from either kind would be noticed. The first action runs before any wait, inside
    /// StartRoutine.
    /// </summary>
    private static IEnumerator Loop(Action? first, Action each)
    {
        first?.Invoke();
        while (true)
        {
            yield return null;
            each();
            yield return Wait.EndOfFrame;
            each();
        }
    }

    [Fact]
    public void RoutineOnAnInactiveObjectIsNotStarted()
    {
        using var engine = new Engine();
        using var log = Log.Capture();
        var obj = new SceneObject("sleeper");
        var host = obj.AddComponent<Host>();
        obj.SetActive(false);
        var ran = false;
        // Both actions set the flag, so it stays false only if the body is never entered, not even
        // up to its first yield. The caller still gets a routine object to query.
        var routine = host.StartRoutine(Loop(() => ran = true, () => ran = true));
        engine.StepFrames(2, Dt);
        Assert.False(ran);
        Assert.False(routine.IsRunning);
        Assert.Contains("Routine not started: Host on sleeper is inactive", log.Texts);
    }

    [Fact]
    public void EndOfFrameRoutineOfAnOwnerDestroyedEarlierInTheSamePassDoesNotResume()
    {
        using var engine = new Engine();
        var killer = new SceneObject("killer").AddComponent<Host>();
        var victimObject = new SceneObject("victim");
        var victim = victimObject.AddComponent<Host>();
        var victimRan = false;
        // Order matters: the killer starts first so that its wait resumes before the victim's. The
        // victim is already waiting by then, so its owner has to be checked again at the moment of
        // resuming.
        killer.StartRoutine(AtEndOfFrame(() => Component.Destroy(victimObject)));
        victim.StartRoutine(AtEndOfFrame(() => victimRan = true));
        engine.StepFrames(2, Dt);
        Assert.True(victimObject.IsDestroyed);
        Assert.False(victimRan);

        static IEnumerator AtEndOfFrame(Action action)
        {
            yield return Wait.EndOfFrame;
            action();
        }
    }

    [Fact]
    public void FailingRoutineIsLoggedAndEnds()
    {
        using var engine = new Engine();
        using var log = Log.Capture();
        var host = new SceneObject("host").AddComponent<Host>();
        var routine = host.StartRoutine(Fails());
        engine.StepFrames(2, Dt);
        Assert.False(routine.IsRunning);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Host on host: routine failed:", StringComparison.Ordinal));

        static IEnumerator Fails()
        {
            // Puts the throw inside a later engine step instead of the StartRoutine call, so the
            // engine has to catch it there.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }
}
