using System.Numerics;

using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;
using Quillmere.Scenes;
using Quillmere.Services;
using Quillmere.Tests.TestSupport;

using Color = Quillmere.Platform.Render.Color;

namespace Quillmere.Tests.Services;

/// <summary>
/// Runs the real window on the services demo and checks the saved frames where the same scene, built
/// headless, puts things: the shade over the scene and the OK button of the opening message, then,
/// after Enter, the difficulty panel's Start button and its checked level.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ServicesWindowTests
{
    [Fact]
    public void DemoShowsAShadedMessageBoxThenTheDifficultyPanel()
    {
        using var engine = WindowShot.Layout(SceneNames.ServicesDemo, ServicesDemoScene.Build, frames: 2);
        var ok = RectangleOf(engine, ServicesKit.OkButtonName);
        var start = RectangleOf(engine, ServicesKit.CloseButtonName);
        var easy = RectangleOf(engine, "Easy Toggle");

        WindowShot.CheckScene(SceneNames.ServicesDemo, 10, shot =>
        {
            // The sky's top corner seen through the shade.
            var sky = Platform.Render.Art.Palette.Sky;
            var shade = UiStyle.Shade;
            var expected = Color.Lerp(sky, shade.WithAlpha(1f), shade.A);
            shot.ExpectNear("the corner is not the shaded sky", new Vector2(6, 6), expected, 0.08f);
            shot.ExpectNear("OK button face", new Vector2(ok.X + ok.Width * 0.1f, ok.Y + ok.Height * 0.45f), UiStyle.Accent, 0.12f);
        });
        WindowShot.CheckScene(SceneNames.ServicesDemo, 15, shot =>
        {
            shot.ExpectNear("Start button face", new Vector2(start.X + start.Width * 0.1f, start.Y + start.Height * 0.45f), UiStyle.Accent, 0.12f);
            // The current level (easy at start) is checked: its box holds accent-coloured pixels.
            shot.ExpectAtLeast("check-mark pixels in the easy toggle", 21, easy with { Width = easy.Height }, c => WindowShot.Near(c, UiStyle.Accent, 0.15f));
        }, script: ["f5 key press Return"]);
    }

    private static Platform.Render.RectangleF RectangleOf(Engine engine, string name) =>
        engine.Objects.First(o => o.Name == name).GetComponent<UiElement>()!.ScreenRect;
}
