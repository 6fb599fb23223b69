/*
 * Plays a seeded dungeon from the page message that starts it to the return to the problem page.
 * HostFixture supplies the engine, the page view and the log, DungeonRig drives the game on that
 * same engine, and DungeonBot plays through the rig. The rig may start a game only once the
 * message has made the dungeon the active scene.
 */
using Quillmere.Games.RandomDungeon;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Scenes;
using Quillmere.Tests.Host;

namespace Quillmere.Tests.RandomDungeon;

/// <summary>A page starts the dungeon; a seeded game is played with input only to the exit and back to the pages.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayThroughTests
{
    [Theory]
    [InlineData("easy", 11, false)]
    [InlineData("medium", 23, true)]
    [InlineData("hard", 37, false)]
    public void FromFirstScreenToTheExitAndBackToTheProblemPage(string difficulty, int seed, bool girl)
    {
        using var f = new HostFixture(games: new Dictionary<string, Action<SceneContext>> { [SceneNames.RandomDungeon] = RandomDungeonScene.Build });
        f.Engine.Scenes.LoadNow("Start");
        f.Frames(3);
        // Seeded before the message that loads the dungeon, so that anything drawn from GameRandom
        // while the scene is built is already repeatable.
        GameRandom.Seed(seed);
        f.View.PostFromPage("{\"function\":\"RandomDungeon\"}");
        f.Frames(2);
        Assert.Equal(SceneNames.RandomDungeon, f.Engine.Scenes.ActiveSceneName);

        using var rig = new DungeonRig(f.Engine);
        rig.StartGame(difficulty, girl);
        Assert.Equal(girl ? "Girl" : "Boy", rig.Player!.Name);
        Assert.Equal(difficulty, rig.Templates.difficulty);
        rig.Seconds(2f);

        var bot = new DungeonBot(rig);
        var played = bot.Play(300f);
        f.Frames(3);

        Assert.True(bot.HasKey, $"{played} frames, scene {f.Engine.Scenes.ActiveSceneName}, health {rig.Player?.health}, {bot.Trace}");
        Assert.Contains("Exiting Random Dungeon game", f.Log.Texts);
        Assert.Equal("WebView", f.Engine.Scenes.ActiveSceneName);
        Assert.True(f.View.Visible);
        Assert.Equal("http://localhost:8123/problems/problem4.html", f.View.CurrentUrl);
        // Every room fought in on the way was cleared before it could be left.
        Assert.NotEmpty(bot.Fought);
        Assert.All(bot.Fought.Keys, room => Assert.Empty(room.enemies));
    }
}
