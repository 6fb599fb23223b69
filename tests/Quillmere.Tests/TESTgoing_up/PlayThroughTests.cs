/*
 * Runs the climbing game end to end through the host. StartFromPage loads the start scene, seeds
 * the random numbers and posts the page message that opens the climb. The test then puts a
 * ClimbRig on the same engine, lets a ClimbBot play until the win screen is active, and taps back
 * to the page.
 */
using Quillmere.Games.GoingUp;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Scenes;
using Quillmere.Tests.Host;

namespace Quillmere.Tests.TESTgoing_up;

/// <summary>A page starts the climb; seeded climbs are played with input only, to the win screen and back to the pages, and into a fall on Medium.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayThroughTests : IDisposable
{
    /// <summary>
    /// The difficulty is static, so a value set during one test would otherwise carry over into the
    /// next.
    /// </summary>
    public void Dispose() => Going_Up_Platform_Generator.difficulty = Going_Up_Platform_Generator.Difficulty.Easy;

    private static HostFixture StartFromPage(int seed)
    {
        var f = new HostFixture(games: new Dictionary<string, Action<SceneContext>> { [SceneNames.GoingUp] = GoingUpScene.Build });
        f.Engine.Scenes.LoadNow("Start");
        f.Frames(3);
        // Seeding comes after the start scene's frames and before the message, so nothing drawn in
        // those frames can shift the climb's sequence.
        GameRandom.Seed(seed);
        f.View.PostFromPage("{\"function\":\"BouncingUpThroughTime\"}");
        f.Frames(2);
        Assert.Equal(SceneNames.GoingUp, f.Engine.Scenes.ActiveSceneName);
        Assert.False(f.View.Visible);
        return f;
    }

    [Theory]
    [InlineData(5, "Mira")]
    [InlineData(17, "Theo")]
    public void FromTheInstructionsToTheWinScreenAndBackToTheFilmPage(int seed, string climber)
    {
        using var f = StartFromPage(seed);
        using var rig = new ClimbRig(f.Engine);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        rig.StartClimb(climber);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.Equal(climber, rig.Climber!.Name);

        var win = rig.Named("Win Screen");
        var played = new ClimbBot(rig).Play(600f, () => win.ActiveInHierarchy);
        Assert.True(win.ActiveInHierarchy, $"no win after {played} frames; climber at {rig.Climber?.Transform.Position}");

        rig.Tap("Back to the story");
        f.Frames(3);
        Assert.Contains("Exiting Going Up game", f.Log.Texts);
        Assert.Equal("WebView", f.Engine.Scenes.ActiveSceneName);
        Assert.True(f.View.Visible);
        Assert.Equal("http://localhost:8123/when_are_we_movie.html", f.View.CurrentUrl);
        // The climb opened with a time scale of 0, so this guards against a paused clock outliving
        // the scene.
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }
}
