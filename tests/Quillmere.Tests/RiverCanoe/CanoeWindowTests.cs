/*
 * Checks what is painted on the screen by sampling pixels inside rectangles taken from the live
 * scene. The first test lays the scene out in one engine to learn where the OK button falls, then
 * checks a picture of the same scene. The other two play a run through CanoeRig, with CanoeBot
 * steering, and pass that engine to Shot once the wanted moment is reached. The game keeps its
 * state in statics, so the tests join the shared engine collection, whose members xUnit does not
 * run in parallel.
 */
using System.Numerics;

using Quillmere.Games.RiverCanoe;
using Quillmere.Host;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;
using Quillmere.Scenes;
using Quillmere.Services;
using Quillmere.Tests.TestSupport;

using VantriGames;

namespace Quillmere.Tests.RiverCanoe;

/// <summary>
/// The real window on "ShipGame": the opening message over the valley as the built app draws it, and
/// two moments of a game played headless and then drawn: on the river with a fish in the air, and the
/// end message. Set QUILLMERE_CANOE_SHOTS to a folder to keep the pictures.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CanoeWindowTests
{
    /// <summary>
    /// Blue must be strong and also clearly above red, so grey and white do not count: (0.4, 0.6,
    /// 0.7) is water, (0.6, 0.6, 0.7) is not, because 0.7 is below 0.6 + 0.15.
    /// </summary>
    private static bool Water(Color c) => c.B > 0.5f && c.B > c.R + 0.15f;

    private static void Shot(CanoeRig rig, string name, Action<WindowShot> check)
    {
        var dir = Directory.CreateTempSubdirectory("quillmere-canoe-").FullName;
        try
        {
            // The check writes window.png into the temporary folder, so the copy has to come after
            // it and before the folder is deleted. If the check throws, the copy is skipped but
            // the folder still goes. The target folder must already exist, since File.Copy does
            // not create it.
            WindowShot.Check(rig.Engine, dir, check);
            if (Environment.GetEnvironmentVariable("QUILLMERE_CANOE_SHOTS") is { Length: > 0 } keep)
                File.Copy(Path.Combine(dir, "window.png"), Path.Combine(keep, name + ".png"), overwrite: true);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheOpeningMessageIsDrawnOverTheRiver()
    {
        using var engine = WindowShot.Layout(SceneNames.ShipGame, RiverCanoeScene.Build, 2);
        var ok = engine.Find(ServicesKit.OkButtonName)!.GetComponent<Button>()!.ScreenRect;
        WindowShot.CheckScene(SceneNames.ShipGame, 20, shot =>
        {
            shot.ExpectNear("the OK button is not drawn", new Vector2(ok.X + 20, ok.Y + ok.Height / 2), UiStyle.Accent, 0.15f);
            // The shade behind the box dims the valley: blue water, a pale blue-grey sky.
            shot.ExpectShare("the river under the message", 0.5f, 1f, new RectangleF(400, 650, 480, 60), c => c.B > 0.3f && c.B > c.R + 0.1f, step: 8);
            shot.ExpectShare("the sky above the valley", 0.05f, 1f, new RectangleF(300, 0, 680, 30), c => c.B > 0.35f && c.B >= c.G && c.B >= c.R, step: 8);
            shot.ExpectNotUniform("the valley behind the message", new RectangleF(0, 120, 240, 400));
        });
    }

    [Fact]
    public void OnTheRiverTheCanoeTheObstaclesAFishInTheAirAndTheHudAreDrawn()
    {
        using var rig = new CanoeRig();
        rig.StartRun(Difficulty.Level.easy);
        var bot = new CanoeBot(rig);
        var camera = rig.Controller.canoeCamera!;
        bool FishInTheAir()
        {
            foreach (var f in rig.AllFish)
            {
                // AllFish also returns caught fish, which are inactive, so those are passed over
                // first. The rest must be at least 0.4 up and not yet falling.
                if (!f.SceneObject.ActiveInHierarchy || !f.isJumping || f.h < 0.4f || f.verticalVelocity < 0f) continue;
                var s = camera.WorldToScreenPoint(f.Transform.Position);
                // Keeps the fish well inside the picture, so that the 48 by 48 box sampled around
                // it later is not cut off by an edge.
                if (s.Z > 6f && s.Z < 30f && s.X > 200 && s.X < 1080 && s.Y > 160 && s.Y < 560) return true;
            }
            return false;
        }
        // The canoe must be past 20 units as well. The distance is tested first, so the fish are
        // not scanned before then.
        Assert.True(bot.Play(() => rig.Along > 20f && FishInTheAir(), 60f), "no fish jumped in view");
        var fish = rig.AllFish.First(f => f.isJumping && f.SceneObject.ActiveInHierarchy && camera.WorldToScreenPoint(f.Transform.Position).Z > 6f);
        var canoe = camera.WorldToScreenPoint(rig.Controller.canoeTransform!.Position + new Vector3(0, 0.8f, 0));
        var life = rig.Health.pieImage1!.ScreenRect;
        var right = rig.Engine.Find("Right Arrow")!.GetComponent<Button>()!.ScreenRect;

        Shot(rig, "river", shot =>
        {
            var at = camera.WorldToScreenPoint(fish.Transform.Position);
            shot.ExpectAtLeast("the jumping fish", 3, new RectangleF(at.X - 24, at.Y - 24, 48, 48), c => c.R > 0.75f && c.G > 0.45f && c.B < 0.55f, step: 2);
            // Counts whatever is not water, so a change to Water's limits changes this check too.
            // The box reaches 80 above the point and 40 below it.
            shot.ExpectAtLeast("the canoe and its girl", 20, new RectangleF(canoe.X - 60, canoe.Y - 80, 120, 120), c => !Water(c), step: 3);
            shot.ExpectAtLeast("the red of the life rings", 10, new RectangleF(life.X, life.Y, life.Width, life.Height), c => c.R > 0.75f && c.G < 0.4f, step: 2);
            shot.ExpectNear("the right arrow button", new Vector2(right.X + right.Width / 2, right.Y + 12), Palette.Shade(Palette.Teal, 0.2f), 0.2f);
            // The upper limit matters as much as the lower one: a picture that is nothing but blue
            // would fail at 0.95.
            shot.ExpectShare("the river ahead", 0.25f, 0.95f, new RectangleF(300, 300, 680, 300), Water, step: 8);
        });
    }

    [Fact]
    public void TheEndMessageIsDrawnAtTheFloatingGardens()
    {
        using var rig = new CanoeRig();
        rig.StartRun(Difficulty.Level.hard);
        Assert.True(new CanoeBot(rig).Play(() => Message.IsOpen, 60f));
        // Play stops at whichever message opens, and a third collision opens one as well. The
        // opening words tell a finished run from a lost one.
        Assert.StartsWith(CanoeDodgingController.EndMessage, rig.MessageText);
        var card = rig.Engine.Find("Message Card")!.GetComponent<Image>()!.ScreenRect;
        Shot(rig, "end", shot =>
        {
            shot.ExpectNear("the message card", new Vector2(card.X + 30, card.Y + 40), UiStyle.PanelFill, 0.12f);
            shot.ExpectAtLeast("the end text", 40, new RectangleF(card.X + 40, card.Y + 60, card.Width - 80, 120), c => c.R + c.G + c.B < 1.0f, step: 2);
        });
    }
}
