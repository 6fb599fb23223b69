using Quillmere.Host;
using Quillmere.Platform.Desktop;
using Quillmere.Scenes;
using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.Desktop;

/// <summary>
/// A settled scene drawn in the real window (sprites, two cameras with lit meshes, every kind of
/// control, wrapped text) leaves no garbage on the main thread: neither the engine's frame nor the
/// drawing allocates once the first frames have filled the caches.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FrameGarbageTests
{
    [Fact]
    public void TheGalleryDrawnFrameAfterFrameAllocatesNothingOnTheMainThread()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: run the window tests under xvfb-run (DISPLAY is not set).");
        using var engine = WindowShot.Layout(SceneNames.Gallery, GalleryScene.Build);
        const int settle = 120;
        const int measured = 60;
        long start = 0, end = 0;
        var drawn = 0;
        var code = DesktopWindow.Run(engine, new DesktopOptions
        {
            MaxFrames = settle + measured,
            FixedFrameTime = 1 / 60f,
            TargetFps = 0,
            Title = "frame garbage test",
            AfterFrame = n =>
            {
                drawn = n;
                if (n == settle) start = GC.GetAllocatedBytesForCurrentThread();
                if (n == settle + measured) end = GC.GetAllocatedBytesForCurrentThread();
            },
        });

        Assert.Equal(0, code);
        Assert.Equal(settle + measured, drawn);
        Assert.True(end - start == 0, $"{end - start} bytes allocated over {measured} drawn frames");
    }
}
