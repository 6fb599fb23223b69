using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Scenes;

using Raylib_cs;

using Xunit.Sdk;

using Color = Quillmere.Platform.Render.Color;
using RectangleF = Quillmere.Platform.Render.RectangleF;
using Texture2D = Quillmere.Platform.Render.Texture2D;

namespace Quillmere.Tests.TestSupport;

/// <summary>
/// One saved frame of a real 1280x720 window and the pixel checks made on it. The frame comes from an
/// engine drawn here (<see cref="Check"/>) or from the built app run in a child process
/// (<see cref="CheckScene"/>, <see cref="CheckApp"/>). The Expect checks note each wrong pixel or region
/// and all of them are reported together when the check ends; a failed child-process shot keeps its PNG
/// and names it in the failure.
/// </summary>
internal sealed class WindowShot
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly Raylib_cs.Image image;
    private readonly List<string> faults = new();

    private WindowShot(Raylib_cs.Image image) => this.image = image;

    /// <summary>Draws the engine's loaded scene in a window (three frames on a fixed clock, uncapped) and checks the last frame.</summary>
    public static void Check(Engine engine, string dir, Action<WindowShot> check)
    {
        var shot = Path.Combine(dir, "window.png");
        RequireDisplay();
        var code = DesktopWindow.Run(engine, new DesktopOptions { MaxFrames = 3, ScreenshotPath = shot, FixedFrameTime = 1 / 60f, TargetFps = 0, Title = "window test" });
        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "no screenshot was written");
        Inspect(shot, null, check);
    }

    /// <summary>
    /// Runs the built app on <paramref name="scene"/> for <paramref name="frames"/> frames, replaying the
    /// input script <paramref name="script"/> (its lines) and seeding its random numbers with
    /// <paramref name="seed"/> when given, and checks the last frame.
    /// </summary>
    public static void CheckScene(string scene, int frames, Action<WindowShot> check, string[]? script = null, int? seed = null)
    {
        var args = new List<string> { "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (seed is { } s)
        {
            args.AddRange(["--seed", s.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        }
        CheckApp(args, check, script);
    }

    /// <summary>Runs the built app in a window with <paramref name="args"/> and a screenshot at its end, and checks that frame.</summary>
    public static void CheckApp(IEnumerable<string> args, Action<WindowShot> check, string[]? script = null)
    {
        var dir = Directory.CreateTempSubdirectory("quillmere-shot-").FullName;
        var keep = false;
        try
        {
            var all = args.ToList();
            if (script != null)
            {
                var scriptFile = Path.Combine(dir, "input.txt");
                File.WriteAllLines(scriptFile, script);
                all.AddRange(["--input-script", scriptFile]);
            }
            var shot = Path.Combine(dir, "window.png");
            all.AddRange(["--screenshot", shot]);
            RequireDisplay();
            var (exit, output) = AppProcess.Run([.. all]);
            Assert.True(exit == 0, $"the app exited with {exit}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
            keep = true;
            Inspect(shot, output, check);
            keep = false;
        }
        finally
        {
            if (!keep)
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// The scene built here without a window and run for <paramref name="frames"/> frames, to learn
    /// where its window shot must show things; the caller disposes the engine.
    /// </summary>
    public static Engine Layout(string scene, Action<SceneContext> build, int frames = 0)
    {
        var engine = new Engine();
        engine.Scenes.Register(scene, build);
        engine.Scenes.LoadNow(scene);
        engine.StepFrames(frames);
        return engine;
    }

    /// <summary>The pixel at (x, y), origin top left, as the engine's colour.</summary>
    public Color Pixel(int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    /// <summary>The pixel at a screen point (truncated to whole pixels).</summary>
    public Color Pixel(Vector2 at) => Pixel((int)at.X, (int)at.Y);

    /// <summary>Whether each of red, green and blue differs by no more than <paramref name="tolerance"/>; alpha is not compared.</summary>
    public static bool Near(Color a, Color b, float tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>How many of the pixels on a grid of <paramref name="step"/> over <paramref name="region"/> <paramref name="ok"/> accepts, and how many were looked at.</summary>
    public (int Matching, int Total) Count(RectangleF region, Func<Color, bool> ok, int step = 1)
    {
        int matching = 0, total = 0;
        foreach (var (x, y) in Grid(region, step))
        {
            total++;
            if (ok(Pixel(x, y))) matching++;
        }
        return (matching, total);
    }

    /// <summary>Notes a fault when the pixel at (x, y), origin top left, is not what <paramref name="ok"/> accepts.</summary>
    public void Expect(string what, int x, int y, Func<Raylib_cs.Color, bool> ok)
    {
        var c = Raylib.GetImageColor(image, x, y);
        if (!ok(c)) faults.Add($"{what} at ({x},{y}) is ({c.R},{c.G},{c.B})");
    }

    /// <summary>Notes a fault unless the pixel at <paramref name="at"/> is near <paramref name="expected"/>.</summary>
    public void ExpectNear(string what, Vector2 at, Color expected, float tolerance)
    {
        var seen = Pixel(at);
        if (!Near(seen, expected, tolerance)) faults.Add($"{what}: the pixel at {at} is {Rgb(seen)}, expected about {Rgb(expected)}");
    }

    /// <summary>Notes a fault when the pixel at <paramref name="at"/> is near <paramref name="unexpected"/>.</summary>
    public void ExpectNotNear(string what, Vector2 at, Color unexpected, float tolerance)
    {
        var seen = Pixel(at);
        if (Near(seen, unexpected, tolerance)) faults.Add($"{what}: the pixel at {at} is {Rgb(seen)}, too near {Rgb(unexpected)}");
    }

    /// <summary>Notes a fault unless fewer than <paramref name="atLeast"/> pixels of the grid over <paramref name="region"/> are accepted by <paramref name="ok"/>.</summary>
    public void ExpectAtLeast(string what, int atLeast, RectangleF region, Func<Color, bool> ok, int step = 1)
    {
        var (matching, total) = Count(region, ok, step);
        if (matching < atLeast) faults.Add($"{what}: {matching} of {total} pixels in {region}, expected at least {atLeast}");
    }

    /// <summary>Notes a fault unless the share of grid pixels over <paramref name="region"/> that <paramref name="ok"/> accepts lies in [min, max].</summary>
    public void ExpectShare(string what, float min, float max, RectangleF region, Func<Color, bool> ok, int step = 1)
    {
        var (matching, total) = Count(region, ok, step);
        var share = total == 0 ? float.NaN : matching / (float)total;
        if (!(share >= min && share <= max)) faults.Add($"{what}: {matching} of {total} pixels in {region} ({share:P0}), expected {min:P0} to {max:P0}");
    }

    /// <summary>
    /// Notes a fault when every grid pixel over <paramref name="region"/> is near the first one: something
    /// was meant to be drawn there, not one flat colour.
    /// </summary>
    public void ExpectNotUniform(string what, RectangleF region, float tolerance = 0.05f, int step = 1)
    {
        var cells = Grid(region, step).ToList();
        if (cells.Count == 0)
        {
            faults.Add($"{what}: {region} holds no pixel of the window");
            return;
        }
        var first = Pixel(cells[0].X, cells[0].Y);
        if (cells.All(c => Near(Pixel(c.X, c.Y), first, tolerance))) faults.Add($"{what}: {region} is all about {Rgb(first)}");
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

    /// <summary>
    /// Loads a saved frame, runs the check on it and fails with every fault noted; for a child-process
    /// shot (<paramref name="output"/> given) the failure names the kept PNG and shows the app's output.
    /// </summary>
    internal static void Inspect(string png, string? output, Action<WindowShot> check)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var shot = new WindowShot(image);
            try
            {
                check(shot);
            }
            catch (XunitException e) when (output != null)
            {
                throw new XunitException($"{e.Message}\nscreenshot: {png}", e);
            }
            if (shot.faults.Count > 0)
            {
                var message = string.Join("\n", shot.faults);
                Assert.Fail(output == null ? message : $"{message}\nscreenshot: {png}\napp output:\n{output}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The whole pixels of <paramref name="region"/> every <paramref name="step"/> pixels, within the window.</summary>
    private static IEnumerable<(int X, int Y)> Grid(RectangleF region, int step)
    {
        for (var y = Math.Max((int)region.Y, 0); y < Math.Min((int)region.Bottom, Height); y += step)
            for (var x = Math.Max((int)region.X, 0); x < Math.Min((int)region.Right, Width); x += step)
                yield return (x, y);
    }

    private static string Rgb(Color c) => $"rgb({MathF.Round(c.R * 255)},{MathF.Round(c.G * 255)},{MathF.Round(c.B * 255)})";

    internal static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: run the window tests under xvfb-run (DISPLAY is not set).");
}
