/*
 * Measures what 10,000 live objects add to a frame, in time and in allocated bytes. Run passes
 * PerFrame a callback that adds one object per call; PerFrame builds a scene from it in a new
 * engine, steps untimed frames, then times batches of frames. The scene with no objects gives the
 * baseline that Report subtracts from the other three.
 */
using System.Collections;

using Quillmere.Platform.Core;

namespace Quillmere.Bench;

/// <summary>Per-frame overhead of live components and waiting routines, and allocation in a steady scene.</summary>
public static class FrameLoopBench
{
    private const int Count = 10_000;
    private const int Frames = 600;

    private sealed class Ticker : Component
    {
        public int Ticks;

        protected internal override void OnUpdate() => Ticks++;
    }

    private sealed class Sleeper : Component
    {
        protected internal override void OnStarted() => StartRoutine(Sleep());

        private static IEnumerator Sleep()
        {
            // A single wait object serves every pass of the loop. At 1e6 seconds it outlasts the
            // 5,520 frames of a scenario (120 + 9 × 600) unless a frame steps more than about 181
            // seconds.
            var wait = new WaitSeconds(1e6f);
            while (true) yield return wait;
        }
    }

    private sealed class Stepper : Component
    {
        protected internal override void OnStarted() => StartRoutine(EveryFrame());

        private static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
    }

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        var empty = PerFrame(_ => { });
        var components = PerFrame(_ => new SceneObject("t").AddComponent<Ticker>());
        var waiting = PerFrame(_ => new SceneObject("s").AddComponent<Sleeper>());
        var resumed = PerFrame(_ => new SceneObject("r").AddComponent<Stepper>());
        Console.WriteLine($"empty frame                       {empty.Micros,10:F3} µs/frame  {empty.Bytes,8} B allocated over {Frames} frames");
        Report("live component (per-frame call)", components, empty);
        Report("routine waiting for seconds", waiting, empty);
        Report("routine resumed every frame", resumed, empty);
        return 0;
    }

    /// <summary>
    /// Only the time is net of the baseline: 250 µs per frame above empty, over 10,000 objects,
    /// prints as 25.0 ns. The bytes are the scenario's raw total.
    /// </summary>
    private static void Report(string name, (double Micros, long Bytes) t, (double Micros, long Bytes) empty) =>
        Console.WriteLine($"{name,-33} {(t.Micros - empty.Micros) / Count * 1000,10:F1} ns each per frame  {t.Bytes,8} B allocated over {Frames} frames");

    private static (double Micros, long Bytes) PerFrame(Action<int> add)
    {
        using var engine = new Engine();
        engine.Scenes.Register("Bench", _ =>
        {
            for (var i = 0; i < Count; i++) add(i);
        });
        engine.Scenes.LoadNow("Bench");
        // Stepped before the clock starts, to keep first-run costs such as JIT compilation out of
        // the samples.
        engine.StepFrames(120);
        var samples = new double[9];
        long bytes = 0;
        for (var s = 0; s < samples.Length; s++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            engine.StepFrames(Frames);
            samples[s] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds / Frames;
            // Overwritten on each pass, so the result covers the last batch of 600 frames, on this
            // thread only.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(samples);
        // Index 4 of the nine sorted samples is the median, which one slow batch can't drag up.
        return (samples[samples.Length / 2], bytes);
    }
}
