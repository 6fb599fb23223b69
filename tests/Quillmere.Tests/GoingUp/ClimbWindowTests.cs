using System.Numerics;

using Quillmere.Games.GoingUp;
using Quillmere.Host;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;
using Quillmere.Tests.TestSupport;

using RectangleF = Quillmere.Platform.Render.RectangleF;

namespace Quillmere.Tests.TESTgoing_up;

/// <summary>
/// The real window on "Going_Up": the instructions as drawn, and a climb played headless by the bot
/// and replayed in the window from its recorded input (same seed, fixed frame time), drawn while the
/// first year's banner is up.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ClimbWindowTests : IDisposable
{
    private const int Seed = 5;

    public void Dispose() => Going_Up_Platform_Generator.difficulty = Going_Up_Platform_Generator.Difficulty.Easy;

    [Fact]
    public void TheInstructionsAndAClimbUnderTheFirstYearsBannerAreDrawn()
    {
        Vector2 climbButton;
        int bannerFrame;
        string[] script;
        // The bot climbs headless; its input, frame by frame, is the script the window replays.
        using (var rig = new ClimbRig(Seed))
        {
            var r = rig.Engine.FindComponents<Button>().First(b => b.Name == "Let's climb!").ScreenRect;
            climbButton = new Vector2(r.X + 20, r.Y + r.Height / 2);
            rig.Frames(30);
            rig.StartClimb();
            var banner = rig.Named("Banner 800");
            new ClimbBot(rig).Play(20f, () => banner.ActiveInHierarchy);
            Assert.True(banner.ActiveInHierarchy);
            bannerFrame = rig.Engine.Time.FrameCount;
            script = rig.Script.ToArray();
        }

        WindowShot.CheckScene(SceneNames.GoingUp, 20, shot =>
        {
            shot.ExpectNear("the Let's climb! button is not drawn", climbButton, UiStyle.Accent, 0.12f);
            shot.ExpectNear("the instructions card is not drawn", new Vector2(640, 330), UiStyle.PanelFill, 0.08f);
        });

        WindowShot.CheckScene(SceneNames.GoingUp, bannerFrame + 20, shot =>
        {
            // The ribbon at the top, gold, over the scriptorium's warm stone; no menu card left over the tower.
            shot.ExpectNear("the year's banner is not drawn", new Vector2(380, 40), Palette.Gold, 0.15f);
            shot.ExpectNotNear("a menu card still covers the tower", new Vector2(640, 500), UiStyle.PanelFill, 0.1f);
            shot.ExpectShare("the warm scriptorium behind the climb", 0.5f, 1f, new RectangleF(150, 200, 980, 450), c => c.R > c.B, step: 10);
        }, script: script, seed: Seed);
    }
}
