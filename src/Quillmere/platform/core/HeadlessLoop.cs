using System.Diagnostics;

namespace Quillmere.Platform.Core;

/// <summary>
/// Runs an engine without a window: fixed 1/60 s frames paced to real time, so routines, delayed calls
/// and network waits behave as in the window. Ends after <paramref name="maxFrames"/> frames, when the
/// engine is asked to quit, or when <paramref name="stop"/> is cancelled.
/// </summary>
public static class HeadlessLoop
{
    public const float FrameTime = 1f / 60f;

    public static void Run(Engine engine, int? maxFrames, CancellationToken stop = default)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var paced = 0;
        while (!engine.QuitRequested && !stop.IsCancellationRequested && (maxFrames == null || frames < maxFrames))
        {
            engine.Step(FrameTime);
            frames++;
            paced++;
            var ahead = TimeSpan.FromSeconds(paced * (double)FrameTime) - clock.Elapsed;
            if (ahead > TimeSpan.Zero)
            {
                Thread.Sleep(ahead);
            }
            else if (ahead < TimeSpan.FromSeconds(-1))
            {
                // Far behind (a long stall): carry on from now instead of racing to catch up.
                clock.Restart();
                paced = 0;
            }
        }
    }
}
