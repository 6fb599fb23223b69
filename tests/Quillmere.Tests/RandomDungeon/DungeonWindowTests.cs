using System.Numerics;

using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;
using Quillmere.Scenes;
using Quillmere.Tests.TestSupport;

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

    [Fact]
    public void GameOverOffersBothWaysOnAndWinningShowsTheVictoryScreen()
    {
        using var lost = new DungeonRig(seed: 2);
        lost.StartGame("easy");
        for (var i = 0; i < 3; i++)
        {
            lost.Player!.dealDamage();
            lost.Seconds(2.1f);
        }
        var again = Centre(lost.Engine, "Try again");
        var leave = Centre(lost.Engine, "Leave the dungeon");
        WindowShot.Check(lost.Engine, dir, shot =>
        {
            shot.ExpectNear("Try again is not drawn", again + new Vector2(-120, 0), UiStyle.Accent, 0.12f);
            shot.ExpectNear("Leave the dungeon is not drawn", leave + new Vector2(-120, 0), UiStyle.Accent, 0.12f);
        });

        using var won = new DungeonRig(seed: 2);
        won.StartGame("easy");
        won.Player!.Transform.Position = won.Engine.Find("Exit")!.Transform.Position;
        won.Frames(3);
        var back = Centre(won.Engine, "Back to the story");
        WindowShot.Check(won.Engine, dir, shot =>
        {
            shot.ExpectNear("the victory screen's button is not drawn", back + new Vector2(-130, 0), UiStyle.Accent, 0.12f);
            // The card hides the room behind it: its middle is the panel's paper colour.
            shot.ExpectNear("the victory card is not drawn", new Vector2(WindowShot.Width / 2 - 300, WindowShot.Height / 2 + 80), UiStyle.PanelFill, 0.12f);
        });
    }

    private static Vector2 Centre(Engine engine, string button)
    {
        // The later screens are still hidden; their layout is known all the same.
        var r = engine.Objects.First(o => o.Name == button && o.GetComponent<Button>() != null).GetComponent<Button>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void FirstScreenAndAScriptedWalkToTheMinimapAreDrawn()
    {
        using var engine = WindowShot.Layout(SceneNames.RandomDungeon, RandomDungeonScene.Build);
        var next = Centre(engine, "Next");
        var hard = Centre(engine, "hard");
        var map = Centre(engine, "Map");
        var fire = Centre(engine, "Shoot Up");

        WindowShot.CheckScene(SceneNames.RandomDungeon, 20, shot =>
        {
            shot.ExpectNear("the Next button is not drawn", next + new Vector2(-100, -10), UiStyle.Accent, 0.12f);
            var frame = engine.Find("Boy Frame")!.GetComponent<Image>()!.ScreenRect;
            shot.ExpectNear("the chosen hero is not framed in gold", new Vector2(frame.X + frame.Width / 2, frame.Y + 2), Palette.Gold, 0.12f);
        });

        string[] walk =
        [
            $"f10 tap {next.X} {next.Y}",
            $"f20 tap {hard.X} {hard.Y}",
            "f30 tap 640 530",
            "f40 tap 640 530",
            "f45 key down S",
            "f85 key up S",
            $"f185 tap {map.X} {map.Y}",
        ];
        WindowShot.CheckScene(SceneNames.RandomDungeon, 200, shot =>
        {
            shot.ExpectNear("the game screen's fire buttons are not drawn", fire + new Vector2(0, 40), UiStyle.Accent, 0.15f);
            // The whole dungeon is small on screen: much of the middle is the minimap's dark backdrop,
            // which the room view never shows there.
            shot.ExpectShare("the minimap's dark backdrop", 0.1f, 0.9f, new RectangleF(300, 120, 680, 480), c => c.R + c.G + c.B < 0.25f, step: 6);
        }, script: walk, seed: 7);
    }
}
