using System.Numerics;

using Quillmere.Host;
using Quillmere.Scenes;
using Quillmere.Tests.Host;

namespace Quillmere.Tests.EscapeRoom;

/// <summary>A page starts the Escape Room; it is played with the pointer only, through every room and door, and back to the pages.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayThroughTests
{
    [Fact]
    public void FromThePageMessageThroughEveryDoorToTheCity()
    {
        using var f = new HostFixture(games: new Dictionary<string, Action<SceneContext>> { [SceneNames.EscapeRoom] = EscapeRoomScene.Build });
        f.Engine.Scenes.LoadNow("Start");
        f.Frames(3);
        f.View.PostFromPage("{\"function\":\"EscapeRoom\"}");
        f.Frames(2);
        Assert.Equal(SceneNames.EscapeRoom, f.Engine.Scenes.ActiveSceneName);
        Assert.False(f.View.Visible);

        using var rig = new EscapeRig(f.Engine);
        rig.Frames(2);
        rig.Tap("Start");
        rig.Frames(2);
        Assert.Equal("Tamsin", rig.Player!.Name);
        var bot = new EscapeBot(rig);

        // The storeroom: the door first, which turns Tamsin away, then the carving and the scroll.
        Assert.False(bot.Ask(new Vector2(0.7f, 0.8f)));
        Assert.Equal(1, bot.Denials);
        bot.Read(new Vector2(-0.55f, 0.62f));
        bot.Walk(new Vector2(-0.55f, 0f));
        bot.Read(new Vector2(0.25f, -0.3f));
        Assert.Equal(0b11, rig.Manager.progressBit);
        Assert.True(bot.Ask(new Vector2(0.7f, 0.8f)));

        // The hall of doubling: the tablet, the slab that slides to show the hidden scroll, the stairs.
        bot.Read(new Vector2(2.5f, 0.05f));
        bot.Walk(new Vector2(3.05f, 0.5f));
        rig.Seconds(1.5f);
        bot.Read(new Vector2(3.05f, 0.71f));
        bot.Walk(new Vector2(3.05f, 0.3f), new Vector2(4.0f, 0.3f));
        Assert.True(bot.Ask(new Vector2(4.0f, 0.85f)));

        // Upstairs: the gallery of squares, then the feather room and the sun door.
        bot.Read(new Vector2(0.55f, 2.4f));
        bot.Read(new Vector2(-0.7f, 3.22f));
        bot.Walk(new Vector2(0.3f, 3.15f));
        Assert.True(bot.Ask(new Vector2(0.3f, 3.4f)));
        bot.Read(new Vector2(2.5f, 2.7f));
        bot.Read(new Vector2(3.95f, 2.25f));
        Assert.Equal(0xff, rig.Manager.progressBit);
        bot.Walk(new Vector2(3.2f, 2.4f));
        Assert.True(bot.Ask(new Vector2(3.2f, 3.4f)));
        f.Frames(3);

        Assert.Equal(8, bot.Readings);
        Assert.Equal(1, bot.Denials);
        Assert.Contains("Leaving the Escape Room for the pages", f.Log.Texts);
        Assert.Equal("WebView", f.Engine.Scenes.ActiveSceneName);
        Assert.True(f.View.Visible);
        Assert.Equal("http://localhost:8123/enter_city.html", f.View.CurrentUrl);
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == Quillmere.Platform.Core.LogLevel.Error);
    }
}
