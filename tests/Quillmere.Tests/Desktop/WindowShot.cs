using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;

using Raylib_cs;

using Color = Quillmere.Platform.Render.Color;
using Texture2D = Quillmere.Platform.Render.Texture2D;

namespace Quillmere.Tests.Desktop;

/// <summary>
/// Draws an engine's loaded scene in a real window (three frames on a fixed clock, uncapped) and lets a
/// test check pixels of the last frame; every wrong pixel is reported together.
/// </summary>
internal sealed class WindowShot
{
    private readonly Raylib_cs.Image image;
    private readonly List<string> faults = new();

    private WindowShot(Raylib_cs.Image image) => this.image = image;

    public static void Check(Engine engine, string dir, Action<WindowShot> check)
    {
        var shot = Path.Combine(dir, "window.png");
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: run the window tests under xvfb-run (DISPLAY is not set).");
        var code = DesktopWindow.Run(engine, new DesktopOptions { MaxFrames = 3, ScreenshotPath = shot, FixedFrameTime = 1 / 60f, TargetFps = 0, Title = "window test" });
        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "no screenshot was written");
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var shotCheck = new WindowShot(image);
            check(shotCheck);
            Assert.True(shotCheck.faults.Count == 0, string.Join("\n", shotCheck.faults));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Notes a fault when the pixel at (x, y), origin top left, is not what <paramref name="ok"/> accepts.</summary>
    public void Expect(string what, int x, int y, Func<Raylib_cs.Color, bool> ok)
    {
        var c = Raylib.GetImageColor(image, x, y);
        if (!ok(c)) faults.Add($"{what} at ({x},{y}) is ({c.R},{c.G},{c.B})");
    }

    /// <summary>A square texture of one opaque colour.</summary>
    public static Texture2D Solid(string name, Color color, int size = 48)
    {
        var texture = new Texture2D(size, size, name);
        for (var i = 0; i < texture.Pixels.Length; i += 4)
        {
            texture.Pixels[i] = (byte)MathF.Round(color.R * 255);
            texture.Pixels[i + 1] = (byte)MathF.Round(color.G * 255);
            texture.Pixels[i + 2] = (byte)MathF.Round(color.B * 255);
            texture.Pixels[i + 3] = 255;
        }
        return texture;
    }
}
