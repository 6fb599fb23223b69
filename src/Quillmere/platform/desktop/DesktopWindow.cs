using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

using Raylib_cs;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// The game's window. <see cref="Run"/> opens it (resizable, 60 fps), hooks the window's devices, audio
/// and text measuring into the engine, and runs frames until the window is closed, the engine quits or
/// <see cref="DesktopOptions.MaxFrames"/> is reached. Each frame: raylib reads the devices, the engine
/// steps by the frame time, then the scene, the user interface and the screen overlays are drawn.
/// F11 switches full screen. Multi-sampling, when asked for, is used on GPU renderers only (see
/// <see cref="Open"/>). Runs on the calling thread, which must be the engine's main thread.
/// </summary>
public static class DesktopWindow
{
    /// <summary>Runs the window until it ends; returns 0, or 1 when no window could be opened.</summary>
    public static int Run(Engine engine, DesktopOptions options)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        // raylib's own chatter stays out of the game's log; failures that matter are logged here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The player's window, as last left, when the engine holds their wishes.
        var wish = engine.Services.Get<WindowSettings>();
        if (wish != null) options = options with { Width = wish.Width, Height = wish.Height };
        if (!Open(options, flags)) return 1;
        if (wish is { X: { } x, Y: { } y } && OnSomeMonitor(x, y, wish.Width, wish.Height)) Raylib.SetWindowPosition(x, y);
        var fullScreen = false;
        // Escape belongs to the games, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(480, 270);
        SetIcons(options.Icons);
        Raylib.SetTargetFPS(options.TargetFps);

        var input = new RaylibInput();
        engine.Input.AddSource(input);
        var device = RaylibAudioOutput.TryOpen();
        // The player's volumes apply to every voice when the engine holds a mixer.
        IAudioOutput? audio = device == null ? null : engine.Services.Get<AudioMixer>() is { } mixer ? new MixingAudioOutput(device, mixer) : device;
        if (audio != null) engine.Services.Set(audio);
        var frame = new FrameRenderer(engine);
        engine.Services.Set<ITextMeasurer>(frame.Fonts);
        try
        {
            var frames = 0;
            while (!engine.QuitRequested && !Raylib.WindowShouldClose())
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                {
                    if (wish != null) wish.FullScreen = !fullScreen;
                    else ToggleFullScreen(ref fullScreen, null);
                }
                if (wish != null && wish.FullScreen != fullScreen) ToggleFullScreen(ref fullScreen, wish);
                engine.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
                engine.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
                engine.Step(options.FixedFrameTime ?? Raylib.GetFrameTime());
                audio?.Update();

                frames++;
                // The frame in which the game asked to quit is the last one, and is drawn (and saved) as such.
                var last = engine.QuitRequested || (options.MaxFrames is { } max && frames >= max);
                Raylib.BeginDrawing();
                frame.Draw();
                if (last && options.ScreenshotPath != null) SaveScreenshot(options.ScreenshotPath);
                Raylib.EndDrawing();
                frame.EndFrame();
                options.AfterFrame?.Invoke(frames);
                if (last) break;
            }
        }
        finally
        {
            if (wish != null)
            {
                wish.FullScreen = fullScreen;
                if (!fullScreen) Remember(wish);
            }
            engine.Input.RemoveSource(input);
            if (audio != null)
            {
                if (engine.Services.Get<IAudioOutput>() == audio) engine.Services.Remove<IAudioOutput>();
                (audio as IDisposable)?.Dispose();
            }
            if (engine.Services.Get<ITextMeasurer>() == frame.Fonts) engine.Services.Remove<ITextMeasurer>();
            frame.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>
    /// Opens the window, at first hidden and without multi-sampling, and reads which GL renderer it got.
    /// Multi-sampling, when asked for, is worth it on a GPU only: there the window is opened once more
    /// with it (raylib fixes it when the window opens). A software renderer (e.g. llvmpipe) keeps the
    /// first window, since multi-sampling there roughly doubles the frame time.
    /// </summary>
    private static bool Open(DesktopOptions options, ConfigFlags flags)
    {
        if (!OpenOnce(options, flags | ConfigFlags.HiddenWindow))
        {
            Log.Error("The window could not be opened (is there a display?).");
            return false;
        }
        if (options.Antialias)
        {
            var renderer = GlRenderer.Name();
            if (GlRenderer.IsSoftware(renderer))
            {
                Log.Info("Multi-sampling is off on the software renderer \"{0}\".", renderer);
            }
            else
            {
                Raylib.CloseWindow();
                // raylib adds config flags to those set before, so only the hint is added here.
                Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(options.Width, options.Height, options.Title);
                if (!Raylib.IsWindowReady())
                {
                    Log.Error("The window could not be opened with multi-sampling.");
                    return false;
                }
            }
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    // Connecting to the display now and then fails for a moment in a busy process (a second window of
    // the same process, a loaded X server), though the next try gets through.
    private const int OpenTries = 4;

    private static bool OpenOnce(DesktopOptions options, ConfigFlags flags)
    {
        for (var attempt = 1; ; attempt++)
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (Raylib.IsWindowReady()) return true;
            // raylib keeps what it set up before the display failed; closing clears it for the next try.
            Raylib.CloseWindow();
            if (attempt == OpenTries) return false;
            Log.Warning("The window could not be opened (try {0} of {1}); trying again", attempt, OpenTries);
            Thread.Sleep(100 * attempt);
        }
    }

    /// <summary>Hands the icon images to the window (raylib copies them, so they are freed at once).</summary>
    private static unsafe void SetIcons(IReadOnlyList<Render.Texture2D> icons)
    {
        if (icons.Count == 0) return;
        var images = new Raylib_cs.Image[icons.Count];
        try
        {
            for (var i = 0; i < icons.Count; i++)
            {
                var icon = icons[i];
                images[i] = Raylib.GenImageColor(icon.Width, icon.Height, Raylib_cs.Color.Blank);
                fixed (byte* source = icon.Pixels)
                    Buffer.MemoryCopy(source, images[i].Data, icon.Pixels.Length, icon.Pixels.Length);
            }
            fixed (Raylib_cs.Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var image in images)
                if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    // Leaving full screen gives the window back the size and place it had before.
    private static void ToggleFullScreen(ref bool fullScreen, WindowSettings? wish)
    {
        if (!fullScreen && wish != null) Remember(wish);
        Raylib.ToggleBorderlessWindowed();
        fullScreen = !fullScreen;
    }

    private static void Remember(WindowSettings wish)
    {
        wish.Width = Raylib.GetScreenWidth();
        wish.Height = Raylib.GetScreenHeight();
        var at = Raylib.GetWindowPosition();
        wish.X = (int)at.X;
        wish.Y = (int)at.Y;
    }

    // A place kept from another set of monitors may be off every screen now.
    private static bool OnSomeMonitor(int x, int y, int width, int height)
    {
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            var w = Raylib.GetMonitorWidth(m);
            var h = Raylib.GetMonitorHeight(m);
            if (x + width / 2 >= at.X && x + width / 2 < at.X + w && y + 20 >= at.Y && y + 20 < at.Y + h) return true;
        }
        return false;
    }

    /// <summary>Reads back the frame just drawn (before it is shown) and writes it as PNG.</summary>
    private static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, full)) Log.Error("Could not save the screenshot to \"{0}\".", full);
            else Log.Info("Screenshot saved to \"{0}\".", full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Could not save the screenshot to \"{0}\": {1}", path, e.Message);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
