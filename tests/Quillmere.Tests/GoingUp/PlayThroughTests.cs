/*
 * Plays seeded climbs in the real Going Up scene, reached as a player reaches it: the Start scene
 * loads the pages, and a page message then loads the game. `StartFromPage` returns the fixture
 * with the climb active and the web view hidden, and each test wraps its engine in a `ClimbRig`
 * for taps and keys. One test lets `ClimbBot` reach the win screen and follows the way back to the
 * pages; the other falls on Medium and starts over. The difficulty is a static field that outlives
 * a fixture, so `Dispose` sets it back to Easy.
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
    public void Dispose() => Going_Up_Platform_Generator.difficulty = Going_Up_Platform_Generator.Difficulty.Easy;

    private static HostFixture StartFromPage(int seed)
    {
        var f = new HostFixture(games: new Dictionary<string, Action<SceneContext>> { [SceneNames.GoingUp] = GoingUpScene.Build });
        f.Engine.Scenes.LoadNow("Start");
        f.Frames(3);
        // Seeded after the opening frames and right before the message, so random numbers drawn
        // while the pages start cannot shift the climb's sequence.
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
        // The time scale belongs to the engine, not to a scene, so a 0 left over from the game
        // would carry on into the pages.
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void OnMediumAFallMeetsTheRetryMenuAndTryAgainStartsOver()
    {
        using var f = StartFromPage(31);
        using var rig = new ClimbRig(f.Engine);
        rig.Tap("Let's climb!");
        rig.Tap("Settings");
        rig.Tap("Medium");
        rig.Tap("Done");
        rig.Tap("Play");
        Assert.Equal(Going_Up_Platform_Generator.Difficulty.Medium, Going_Up_Platform_Generator.difficulty);

        // Climb clear of the floor (or fall on the way), then run left without looking until the tower is missed.
        var bot = new ClimbBot(rig);
        // The pattern is also true when the climber is null, so an early fall ends the bot's run
        // just as a height above 25 does.
        bot.Play(120f, () => rig.Climber is not { } c || c.Transform.Position.Y > 25f);
        var retry = rig.Named("Retry Menu");
        rig.Hold(KeyCode.A);
        // At most 7200 single frames, and none if the menu is already up from a fall during the
        // climb.
        for (var i = 0; i < 120 * 60 && !retry.ActiveInHierarchy; i++) rig.Frames(1);
        rig.Release(KeyCode.A);
        Assert.True(retry.ActiveInHierarchy, $"no fall; climber at {rig.Climber?.Transform.Position}");
        Assert.Contains("Setting game over", f.Log.Texts);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        Assert.Null(rig.Climber);

        rig.Tap("Try again");
        rig.Frames(2);
        Assert.Equal(SceneNames.GoingUp, f.Engine.Scenes.ActiveSceneName);
        Assert.True(rig.Named("Instructions").ActiveInHierarchy);
        // Looked up again instead of reusing `retry`, so the check also holds if starting over has
        // built a new menu object.
        Assert.False(rig.Named("Retry Menu").ActiveInHierarchy);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        Assert.Equal(Going_Up_Platform_Generator.Difficulty.Medium, Going_Up_Platform_Generator.difficulty);
        rig.StartClimb();
        rig.Seconds(1f);
        // A second into the new climb, the climber and the zone's trigger must be live again, with
        // nothing left over from the game-over state.
        Assert.True(rig.Climber!.ActiveInHierarchy);
        Assert.True(rig.Zone.triggerEnabled);
    }
}
