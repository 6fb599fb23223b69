using System.Numerics;

using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;
using Quillmere.Scenes;
using Quillmere.Tests.Desktop;

using Raylib_cs;

using Color = Quillmere.Platform.Render.Color;

namespace Quillmere.Tests.RandomDungeon;

/// <summary>
/// The real window on "RandomMaze": the first screen as drawn, and a replayed input script that taps
/// through the screens with the pointer, walks into a room and opens the minimap.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DungeonWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quillmere-dungeon-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static Vector2 Centre(Engine engine, string button)
    {
        // The later screens are still hidden; their layout is known all the same.
        var r = engine.Objects.First(o => o.Name == button && o.GetComponent<Button>() != null).GetComponent<Button>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void FirstScreenAndAScriptedWalkToTheMinimapAreDrawn()
    {
        using var engine = new Engine();
        engine.Scenes.Register(SceneNames.RandomDungeon, RandomDungeonScene.Build);
        engine.Scenes.LoadNow(SceneNames.RandomDungeon);
        var next = Centre(engine, "Next");
        var hard = Centre(engine, "hard");
        var map = Centre(engine, "Map");
        var fire = Centre(engine, "Shoot Up");

        var choice = Path.Combine(dir, "choice.png");
        var (exit, output) = GalleryWindowTests.RunApp("--scene", SceneNames.RandomDungeon, "--frames", "20", "--screenshot", choice);
        Assert.True(exit == 0 && File.Exists(choice), $"exit {exit}:\n{output}");
        WithImage(choice, image =>
        {
            Assert.True(Near(Pixel(image, next + new Vector2(-100, -10)), UiStyle.Accent, 0.12f), "the Next button is not drawn");
            var frame = engine.Find("Boy Frame")!.GetComponent<Quillmere.Platform.UI.Image>()!.ScreenRect;
            Assert.True(Near(Pixel(image, new Vector2(frame.X + frame.Width / 2, frame.Y + 2)), Palette.Gold, 0.12f), "the chosen hero is not framed in gold");
        });

        var script = Path.Combine(dir, "walk.txt");
        File.WriteAllLines(script, new[]
        {
            $"f10 tap {next.X} {next.Y}",
            $"f20 tap {hard.X} {hard.Y}",
            "f30 tap 640 530",
            "f40 tap 640 530",
            "f45 key down S",
            "f85 key up S",
            $"f185 tap {map.X} {map.Y}",
        });
        var shot = Path.Combine(dir, "minimap.png");
        (exit, output) = GalleryWindowTests.RunApp("--scene", SceneNames.RandomDungeon, "--frames", "200", "--seed", "7", "--input-script", script, "--screenshot", shot);
        Assert.True(exit == 0 && File.Exists(shot), $"exit {exit}:\n{output}");
        WithImage(shot, image =>
        {
            Assert.True(Near(Pixel(image, fire + new Vector2(0, 40)), UiStyle.Accent, 0.15f), "the game screen's fire buttons are not drawn");
            // The whole dungeon is small on screen: much of the middle is the minimap's dark backdrop,
            // which the room view never shows there.
            int dark = 0, total = 0;
            for (var y = 120; y < 600; y += 6)
                for (var x = 300; x < 980; x += 6)
                {
                    total++;
                    var c = Pixel(image, new Vector2(x, y));
                    if (c.R + c.G + c.B < 0.25f) dark++;
                }
            Assert.InRange(dark / (float)total, 0.1f, 0.9f);
        });
    }

    private static void WithImage(string path, Action<Raylib_cs.Image> check)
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

    private static Color Pixel(Raylib_cs.Image image, Vector2 p)
    {
        var c = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    private static bool Near(Color a, Color b, float tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
