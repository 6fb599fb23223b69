/*
 * Checks when delayed calls, repeating calls and delayed destruction take effect, by stepping an
 * engine by hand in 0.1 s frames. The Engine is created first because scene objects are then built
 * without being handed one. In the timing tests a first Step moves the clock to frame 1 and 0.1 s
 * before anything is scheduled, so due times count from there and are compared as frame numbers.
 */
using Quillmere.Platform.Core;

namespace Quillmere.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class DelayedCallTests
{
    private const float Dt = 0.1f;

    [Fact]
    public void CallsRunInDueOrderTiesInSchedulingOrderNeverInTheSameFrame()
    {
        using var engine = new Engine();
        var host = new SceneObject("host").AddComponent<Host>();
        engine.Step(Dt);
        var trace = new List<string>();
        void At(string name) => trace.Add(name + "@" + engine.Time.FrameCount);
        host.Invoke(() => At("c"), 0.3f);
        host.Invoke(() => At("a"), 0.1f);
        host.Invoke(() => At("b"), 0.1f);
        host.Invoke(() => At("now"), 0f);
        // A negative delay counts as zero, so this call ties with "now" and follows it. Ordered by
        // a raw due time of 0.1 - 1 = -0.9 s it would come first.
        host.Invoke(() => At("negative"), -1f);
        Assert.True(host.IsInvoking());
        engine.StepFrames(5, Dt);
        // Scheduled at 0.1 s, a and b are due at 0.2 s (frame 2) and c at 0.4 s (frame 4).
        Assert.Equal("now@2 negative@2 a@2 b@2 c@4", string.Join(" ", trace));
        Assert.False(host.IsInvoking());
    }

    [Fact]
    public void RepeatingCallRunsEveryIntervalUntilCancelledAndPausesAtTimeScaleZero()
    {
        using var engine = new Engine();
        var host = new SceneObject("host").AddComponent<Host>();
        engine.Step(Dt);
        var frames = new List<int>();
        host.InvokeRepeating(() =>
        {
            frames.Add(engine.Time.FrameCount);
            // Cancelling from inside the running call must also stop its next repeat, which would
            // be due at 0.8 s, in frame 13.
            if (frames.Count == 3) host.CancelInvokes();
        }, 0.1f, 0.2f);
        engine.StepFrames(3, Dt);
        engine.Time.TimeScale = 0f;
        engine.StepFrames(5, Dt);
        engine.Time.TimeScale = 1f;
        engine.StepFrames(6, Dt);
        // Due at scaled 0.2, 0.4, 0.6: frames 2 and 4, then (after five paused frames 5-9) frame 11.
        Assert.Equal(new[] { 2, 4, 11 }, frames);
        Assert.False(host.IsInvoking());
    }

    [Fact]
    public void FailingCallIsLoggedAndTheRestStillRun()
    {
        using var engine = new Engine();
        using var log = Log.Capture();
        var host = new SceneObject("host").AddComponent<Host>();
        var ran = false;
        // The throwing call is scheduled first, so the second one runs only if the exception is
        // caught per call.
        host.Invoke(() => throw new InvalidOperationException("bad call"), 0f);
        host.Invoke(() => ran = true, 0f);
        engine.StepFrames(2, Dt);
        Assert.True(ran);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("bad call", StringComparison.Ordinal));
    }

    public static TheoryData<float, int> DestroyCases => new()
    {
        { 0f, 2 },
        { 0.25f, 4 },
    };

    [Theory]
    [MemberData(nameof(DestroyCases))]
    public void DestroyAfterADelayHappensInTheFrameItIsDue(float seconds, int frame)
    {
        using var engine = new Engine();
        var journal = new List<string>();
        Recorder.Journal = journal;
        var parent = new SceneObject("parent");
        new SceneObject("child", parent).AddComponent<Recorder>();
        engine.Step(Dt);
        // With 0.25 s the due time is 0.35 s: frame 3 stands at 0.3 s, so frame 4 is the first to
        // reach it. A delay of zero still waits for the next frame.
        Component.Destroy(parent, seconds);
        Assert.False(parent.IsDestroyed);
        while (!parent.IsDestroyed && engine.Time.FrameCount < 10) engine.Step(Dt);
        Assert.Equal(frame, engine.Time.FrameCount);
        Assert.Null(engine.Find("child"));
        // The journal also holds the creation and per-frame calls, so they are filtered out before
        // the order is compared.
        Assert.Equal(new[] { "r.disabled", "r.destroyed" }, journal.Where(j => j is "r.disabled" or "r.destroyed"));
        Assert.DoesNotContain(parent, engine.Objects);
    }
}
