using System.Numerics;

using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;
using Quillmere.Scenes;
using Quillmere.Services;
using Quillmere.Tests.Desktop;

using Raylib_cs;

using Color = Quillmere.Platform.Render.Color;
using Image = Raylib_cs.Image;

namespace Quillmere.Tests.Services;

/// <summary>
/// Runs the real window on the services demo and checks the saved frames where the same scene, built
/// headless, puts things: the shade over the scene and the OK button of the opening message, then,
/// after Enter, the difficulty panel's Start button and its checked level.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ServicesWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quillmere-services-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Demo_shows_a_shaded_message_box_then_the_difficulty_panel()
    {
        var messageShot = Path.Combine(dir, "message.png");
        var (exit, output) = GalleryWindowTests.RunApp("--scene", SceneNames.ServicesDemo, "--frames", "10", "--screenshot", messageShot);
        Assert.True(exit == 0 && File.Exists(messageShot), $"the app exited with {exit}:\n{output}");
        var script = Path.Combine(dir, "enter.txt");
        File.WriteAllText(script, "f5 key press Return\n");
        var panelShot = Path.Combine(dir, "panel.png");
        (exit, output) = GalleryWindowTests.RunApp("--scene", SceneNames.ServicesDemo, "--frames", "15", "--input-script", script, "--screenshot", panelShot);
        Assert.True(exit == 0 && File.Exists(panelShot), $"the app exited with {exit}:\n{output}");

        using var engine = new Engine();
        engine.Scenes.Register(SceneNames.ServicesDemo, ServicesDemoScene.Build);
        engine.Scenes.LoadNow(SceneNames.ServicesDemo);
        engine.StepFrames(2);
        RectangleOf(engine, ServicesKit.OkButtonName, out var ok);
        RectangleOf(engine, ServicesKit.CloseButtonName, out var start);
        RectangleOf(engine, "Easy Toggle", out var easy);

        WithImage(messageShot, image =>
        {
            // The sky's top corner seen through the shade.
            var sky = Platform.Render.Art.Palette.Sky;
            var shade = UiStyle.Shade;
            var expected = Color.Lerp(sky, shade.WithAlpha(1f), shade.A);
            var corner = Pixel(image, 6, 6);
            Assert.True(Near(corner, expected, 0.08f), $"corner is {corner}, expected the shaded sky {expected}");
            var face = Pixel(image, (int)(ok.X + ok.Width * 0.1f), (int)(ok.Y + ok.Height * 0.45f));
            Assert.True(Near(face, UiStyle.Accent, 0.12f), $"OK button face is {face}");
        });
        WithImage(panelShot, image =>
        {
            var face = Pixel(image, (int)(start.X + start.Width * 0.1f), (int)(start.Y + start.Height * 0.45f));
            Assert.True(Near(face, UiStyle.Accent, 0.12f), $"Start button face is {face}");
            // The current level (easy at start) is checked: its box holds accent-coloured pixels.
            var check = 0;
            for (var y = (int)easy.Y; y < (int)easy.Bottom; y++)
                for (var x = (int)easy.X; x < (int)(easy.X + easy.Height); x++)
                    if (Near(Pixel(image, x, y), UiStyle.Accent, 0.15f)) check++;
            Assert.True(check > 20, $"only {check} check-mark pixels in the easy toggle");
        });
    }

    private static void RectangleOf(Engine engine, string name, out Platform.Render.RectangleF rect) =>
        rect = engine.Objects.First(o => o.Name == name).GetComponent<UiElement>()!.ScreenRect;

    private static void WithImage(string path, Action<Image> check)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            check(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Color Pixel(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f);
    }

    private static bool Near(Color a, Color b, float tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
