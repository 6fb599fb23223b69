namespace Quillmere.Platform.Core;

/// <summary>
/// Calls scheduled after a delay of scaled time, and objects to destroy after one. Run once a frame
/// after the routine phase, in order of due time (ties in scheduling order); a call scheduled now is
/// never run before the next frame. A call belongs to its component: destroying the component cancels it.
/// </summary>
public sealed class DelayedCalls
{
    private readonly Engine engine;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();
    private long sequence;

    internal DelayedCalls(Engine engine) => this.engine = engine;

    public int Count => entries.Count;

    internal void Add(Component owner, Action action, float seconds, float interval) =>
        entries.Add(new Entry(owner, null, action, engine.Time.Elapsed + Math.Max(0f, seconds), interval, engine.Time.FrameCount, sequence++));

    internal void AddDestroy(SceneObject target, float seconds) =>
        entries.Add(new Entry(null, target, null, engine.Time.Elapsed + Math.Max(0f, seconds), 0f, engine.Time.FrameCount, sequence++));

    internal void Cancel(Component owner) => entries.RemoveAll(e => e.Owner == owner);

    internal bool Has(Component owner) => entries.Exists(e => e.Owner == owner);

    internal void Run()
    {
        if (entries.Count == 0) return;
        var now = engine.Time.Elapsed;
        var frame = engine.Time.FrameCount;
        due.Clear();
        foreach (var e in entries)
            if (e.Due <= now + GameTime.DueTolerance && e.Frame < frame) due.Add(e);
        if (due.Count == 0) return;
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var e in due)
        {
            if (!entries.Remove(e)) continue; // cancelled by an earlier call in this pass
            if (e.Target != null)
            {
                engine.Destroy(e.Target);
                continue;
            }
            if (e.Owner is { IsDestroyed: true }) continue;
            if (e.Interval > 0f)
                entries.Add(e with { Due = e.Due + e.Interval, Frame = frame, Sequence = sequence++ });
            engine.SafeCall(e.Action!);
        }
        due.Clear();
    }

    private sealed record Entry(Component? Owner, SceneObject? Target, Action? Action, double Due, float Interval, int Frame, long Sequence);
}
