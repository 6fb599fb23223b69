/*
 * Runs whole games of the dungeon through DungeonRig and checks how they end and how the display
 * is laid out. The two ending tests start from the host's pages: DungeonFromThePages opens the
 * game as a page message would, and the test then expects the web view back at the page that
 * follows. The layout test needs no host, so it builds a rig with its own engine. It projects
 * rooms through a camera into screen pixels and compares them with the rectangles of the visible
 * display elements.
 */
using System.Numerics;

using Quillmere.Games.RandomDungeon;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;
using Quillmere.Scenes;
using Quillmere.Tests.Host;

namespace Quillmere.Tests.RandomDungeon;

/// <summary>How a game ends (lost, left or won) and what the heads-up display leaves of the room.</summary>
[Collection(EngineCollection.Name)]
public sealed class DungeonFlowTests
{
    /// <summary>
    /// Opens the dungeon the way a page does and plays through the menus to a running easy game.
    /// The caller owns the returned fixture and must dispose it after the rig, which only drives
    /// the fixture's engine.
    /// </summary>
    private static HostFixture DungeonFromThePages(out DungeonRig rig)
    {
        var f = new HostFixture(games: new Dictionary<string, Action<SceneContext>> { [SceneNames.RandomDungeon] = RandomDungeonScene.Build });
        f.Engine.Scenes.LoadNow("Start");
        f.Frames(3);
        // Seeded before the page's message brings the dungeon up, so its random choices repeat
        // from run to run.
        GameRandom.Seed(4);
        f.View.PostFromPage("{\"function\":\"RandomDungeon\"}");
        f.Frames(2);
        rig = new DungeonRig(f.Engine);
        rig.StartGame("easy");
        return f;
    }

    [Fact]
    public void APlayerWhoLosesCanLeaveForTheStoryAtThePageTheExitLeadsTo()
    {
        using var f = DungeonFromThePages(out var rig);
        using (rig)
        {
            // Three hits end an easy game; 2.1 seconds of game time pass after each one, the last
            // included, before the screen is checked.
            for (var i = 0; i < 3; i++)
            {
                rig.Player!.dealDamage();
                rig.Seconds(2.1f);
            }
            Assert.True(rig.Screens.gameOverCanvas!.ActiveSelf);
            rig.Tap("Leave the dungeon");
            rig.Frames(3);
        }
        // Checked with the rig already disposed but the fixture still open, since the engine and
        // the view belong to the fixture.
        Assert.Equal(SceneNames.WebView, f.Engine.Scenes.ActiveSceneName);
        Assert.Equal("http://localhost:8123/problems/problem4.html", f.View.CurrentUrl);
        Assert.True(f.View.Visible);
    }

    [Fact]
    public void WalkingOutShowsTheVictoryScreenBeforeThePagesComeBack()
    {
        using var f = DungeonFromThePages(out var rig);
        using (rig)
        {
            var exit = f.Engine.Find("Exit")!;
            // Placing the hero on the exit stands in for the walk; the frames that follow let the
            // game notice the contact.
            rig.Player!.Transform.Position = exit.Transform.Position;
            rig.Frames(3);
            Assert.Contains("Exiting Random Dungeon game", f.Log.Texts);
            Assert.True(rig.Screens.victoryCanvas!.ActiveSelf);
            Assert.False(rig.Screens.gameCanvas!.ActiveSelf);
            Assert.False(rig.Player.canMove);
            // The return is bracketed: after 2 seconds the dungeon is still active, and after 1.5
            // more the pages are back, so the victory screen stays up for a while.
            rig.Seconds(2f);
            Assert.Equal(SceneNames.RandomDungeon, f.Engine.Scenes.ActiveSceneName);
            rig.Seconds(1.5f);
        }
        Assert.Equal(SceneNames.WebView, f.Engine.Scenes.ActiveSceneName);
        Assert.Equal("http://localhost:8123/problems/problem4.html", f.View.CurrentUrl);
        // The hero stays on the exit all that time, yet leaving is logged once.
        Assert.Equal(1, f.Log.Count("Exiting Random Dungeon game"));
    }

    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 1270, 710 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void TouchControlsShowOnlyForTouchAndNoPartOfTheHudCoversTheRoom(int width, int height)
    {
        using var rig = new DungeonRig(seed: 3);
        // The size is set before StartGame because its taps aim at button centres taken from the
        // current layout.
        rig.Engine.ScreenWidth = width;
        rig.Engine.ScreenHeight = height;
        rig.StartGame("easy");
        rig.Frames(2);

        Button Fire() => rig.Screens.shootUpButton!;
        Image Hints() => rig.Screens.keyHints!.GetComponent<Image>()!;
        // Clicked through with the mouse: the key hints, no stick or fire buttons.
        Assert.False(rig.Engine.Input.UsingTouch);
        Assert.True(Hints().Visible);
        Assert.False(Fire().Visible);
        AssertRoomClear(rig, "keys");

        rig.TouchScreen();
        rig.Frames(1);
        Assert.True(Fire().Visible);
        Assert.False(Hints().Visible);
        AssertRoomClear(rig, "touch");

        // A key brings the hints back; M opens the map, which is framed clear of the display too.
        rig.Hold(KeyCode.M);
        rig.Frames(1);
        rig.Release(KeyCode.M);
        rig.Frames(2);
        Assert.True(rig.Screens.miniCamera);
        Assert.True(Hints().Visible);
        Assert.False(Fire().Visible);
        var map = rig.Screens.minimapCam!;
        foreach (var room in rig.Templates.rooms)
        {
            AssertClear(rig, map, room.Transform.Position, "map");
        }
    }

    private static void AssertRoomClear(DungeonRig rig, string mode) =>
        AssertClear(rig, rig.Screens.firstCamera!, rig.Engine.Find("CameraHolder")!.Transform.Position, mode);

    /// <summary>The room around <paramref name="centre"/>, as <paramref name="camera"/> shows it, meets no visible part of the display.</summary>
    private static void AssertClear(DungeonRig rig, Camera camera, Vector3 centre, string mode)
    {
        var half = new Vector3(RandomDungeonScene.RoomWidth / 2, RandomDungeonScene.RoomHeight / 2, 0);
        // Opposite corners are projected, then ordered with Min and Abs, so the rectangle has a
        // positive size whichever way the screen's axes run against the world's.
        var a = camera.WorldToScreenPoint(centre - half);
        var b = camera.WorldToScreenPoint(centre + half);
        var room = new RectangleF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));
        Assert.True(room.X >= -0.5f && room.Y >= -0.5f && room.Right <= rig.Engine.ScreenWidth + 0.5f && room.Bottom <= rig.Engine.ScreenHeight + 0.5f,
            $"{mode}: the room {room} leaves the screen");
        if (camera == rig.Screens.firstCamera)
        {
            // The view uses the room's space well: at least half of the screen's height.
            Assert.True(room.Height >= rig.Engine.ScreenHeight * 0.5f, $"{mode}: the room is only {room.Height} px high");
        }
        // The "or" names form one pattern after "is", and && binds before ||, so an element must
        // be visible on both sides of the ||.
        var hud = rig.Screens.gameCanvas!.GetComponentsInChildren<UiElement>()
            .Where(e => e.Visible && e.Name is "Hearts" or "Map" or "Key Hints" or "Joystick" || (e.Visible && e.Name.StartsWith("Shoot ", StringComparison.Ordinal)));
        foreach (var element in hud)
        {
            var r = element.ScreenRect;
            // Width and height of the overlap, negative when the two lie apart. A room ending at
            // 1000 and an element starting at 1010 give w = -10, which passes whatever h is; only
            // an overlap above half a pixel both ways fails.
            var w = MathF.Min(room.Right, r.Right) - MathF.Max(room.X, r.X);
            var h = MathF.Min(room.Bottom, r.Bottom) - MathF.Max(room.Y, r.Y);
            Assert.True(w <= 0.5f || h <= 0.5f, $"{mode}: {element.Name} {r} covers the room {room}");
        }
    }
}
