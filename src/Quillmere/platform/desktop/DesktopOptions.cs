using Quillmere.Platform.Core;

namespace Quillmere.Platform.Desktop;

/// <summary>How <see cref="DesktopWindow.Run"/> opens and ends the window. Read once when the window opens.</summary>
public sealed record DesktopOptions
{
    /// <summary>Ends the loop after this many frames; null runs until the window is closed or the engine quits.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Saves the last frame drawn as a PNG here: the final one of <see cref="MaxFrames"/>, or the one in which the engine quit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Steps the engine by this much game time every frame instead of the measured frame time, so a
    /// replayed input script plays the same however slow the machine is; null uses the measured time.
    /// </summary>
    public float? FixedFrameTime { get; init; }

    public string Title { get; init; } = App.Identity.Name;

    /// <summary>The window's icon at one or more sizes (the desktop picks the closest); none leaves the system's default.</summary>
    public IReadOnlyList<Render.Texture2D> Icons { get; init; } = [];

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Frame-rate cap; 0 draws as fast as the machine allows (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Multi-sample smoothing of edges, on GPU renderers; a software renderer (e.g. llvmpipe) draws without it.</summary>
    public bool Antialias { get; init; } = true;

    /// <summary>Called after every drawn frame with the frame's number (from 1); benchmarks time frames here.</summary>
    public Action<int>? AfterFrame { get; init; }
}
