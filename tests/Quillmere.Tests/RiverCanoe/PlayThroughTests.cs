/*
 * Runs the canoe game from the page message that starts it to the page or panel that follows a
 * run. StartFromThePage loads the start scene, posts the message and hands back the host together
 * with a CanoeRig, through which both tests press keys, tap controls and read the game's state. A
 * CanoeBot then plays until a message opens, and the tests check score, health, text and scene.
 * The host must outlive the rig, so the rig sits in the inner using block.
 */
using Quillmere.Games.RiverCanoe;
using Quillmere.Host;
using Quillmere.Platform.Input;
using Quillmere.Scenes;
using Quillmere.Services;
using Quillmere.Tests.Host;

using VantriGames;

namespace Quillmere.Tests.RiverCanoe;

/// <summary>A page starts the canoe game; it is played with input only, down the river and back to the pages, or into three obstacles and back to the start.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayThroughTests
{
    /// <summary>
    /// The caller owns both results and must dispose them. The rig is made only once the canoe
    /// scene is confirmed active, since it is built on the running engine.
    /// </summary>
    private static HostFixture StartFromThePage(out CanoeRig rig)
    {
        // Freeze, the open message and the score are read through static members, which outlive a
        // single host, so the reset comes before a new host is built.
        CanoeRig.ResetClassWide();
        var f = new HostFixture(games: new Dictionary<string, Action<SceneContext>> { [SceneNames.ShipGame] = RiverCanoeScene.Build });
        f.Engine.Scenes.LoadNow("Start");
        f.Frames(3);
        f.View.PostFromPage("{\"function\":\"ShipGame\"}");
        f.Frames(2);
        Assert.Equal(SceneNames.ShipGame, f.Engine.Scenes.ActiveSceneName);
        rig = new CanoeRig(f.Engine);
        return f;
    }

    /// <summary>
    /// The second value is the unit the score must be a whole multiple of: on hard, 22 passes as
    /// two fish, while 12 leaves a remainder of 1 and fails.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Level.easy, 1)]
    [InlineData(Difficulty.Level.medium, 6)]
    [InlineData(Difficulty.Level.hard, 11)]
    public void DownTheWholeRiverAndBackToTheStory(Difficulty.Level level, int pointsAFish)
    {
        using var f = StartFromThePage(out var rig);
        using (rig)
        {
            rig.Frames(2);
            Assert.Equal(CanoeDodgingController.OpeningMessage, rig.MessageText);
            // Enter closes the opening message; the level is picked on the panel and Start pressed with the pointer.
            rig.Press(KeyCode.Return);
            Assert.True(DifficultyPanel.IsOpen);
            rig.Tap(CanoeRig.LevelToggle(level));
            rig.Tap(ServicesKit.CloseButtonName);
            Assert.Contains($"CanoeDodgingController.StartGame called with difficulty level {level}", f.Log.Texts);
            Assert.False(CanoeDodgingController.Freeze);

            var bot = new CanoeBot(rig);
            // The end message is what stops the bot; running into the 120 limit first fails the
            // test and reports how far the canoe got.
            Assert.True(bot.Play(() => Message.IsOpen, 120f), $"still on the river at {rig.Along:F1}, health {rig.Health.HealthLevel}");
            Assert.True(rig.Health.HealthLevel == 3, string.Join(" ", bot.Trace));
            var score = ScoreCounter.Score();
            Assert.True(score >= pointsAFish, $"no fish caught on {level}");
            Assert.Equal(0, score % pointsAFish);
            Assert.Equal(CanoeDodgingController.EndMessage + score, rig.MessageText);
            Assert.True(CanoeDodgingController.Freeze);

            rig.Press(KeyCode.Return);
            // The rig is still held while these frames carry out the change of scene; the checks
            // after its block need only the host.
            f.Frames(3);
        }
        Assert.Equal(SceneNames.WebView, f.Engine.Scenes.ActiveSceneName);
        Assert.True(f.View.Visible);
        Assert.Equal("http://localhost:8123/graphic_novel3.html", f.View.CurrentUrl);
    }

    [Fact]
    public void ThreeHitsSetThePlayerBackWithTheObstaclesRestored()
    {
        using var f = StartFromThePage(out var rig);
        using (rig)
        {
            rig.Frames(2);
            rig.StartRun(Difficulty.Level.medium);
            // Recorded before the bot moves, so the later exact comparison shows that each
            // obstacle is back where it stood when the run began.
            var homes = rig.Obstacles.ToDictionary(o => o, o => o.Transform.Position);

            var bot = new CanoeBot(rig) { Reckless = true };
            Assert.True(bot.Play(() => Message.IsOpen, 60f), $"no third hit by {rig.Along:F1}");
            Assert.StartsWith("You hit a", rig.MessageText);
            Assert.EndsWith("!\n\nYou have to start over!!!", rig.MessageText);
            Assert.Equal(0, rig.Health.HealthLevel);
            // The obstacles are already restored while the message is still open, whereas health
            // stays at 0 until Enter closes it and brings it back to 3.
            Assert.All(rig.Obstacles, o =>
            {
                Assert.False(o.WasHit);
                Assert.Equal(homes[o], o.Transform.Position);
            });

            rig.Press(KeyCode.Return);
            Assert.True(DifficultyPanel.IsOpen);
            Assert.Equal(3, rig.Health.HealthLevel);
            rig.Tap(CanoeRig.LevelToggle(Difficulty.Level.easy));
            rig.Tap(ServicesKit.CloseButtonName);
            rig.Frames(1);
            Assert.False(CanoeDodgingController.Freeze);
            Assert.True(rig.Along < 0.5f, $"the canoe is {rig.Along} down the river after starting over");
            Assert.Equal(0, ScoreCounter.Score());
        }
    }
}
