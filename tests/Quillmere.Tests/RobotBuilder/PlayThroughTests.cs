using Quillmere.Host;
using Quillmere.Scenes;
using Quillmere.Tests.Host;

namespace Quillmere.Tests.RobotBuilder;

/// <summary>A page starts the workshop; each robot is built with the pointer alone, comes alive, and the player goes back to the pages.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayThroughTests
{
    [Theory]
    [InlineData("easy")]
    [InlineData("medium")]
    [InlineData("difficult")]
    public void FromThePageMessageThroughEveryPieceToTheLevelUpPage(string difficulty)
    {
        using var f = new HostFixture(games: new Dictionary<string, Action<SceneContext>> { [SceneNames.RobotBuilder] = RobotBuilderScene.Build });
        f.Engine.Scenes.LoadNow("Start");
        f.Frames(3);
        f.View.PostFromPage("{\"function\":\"RobotGame\"}");
        f.Frames(2);
        Assert.Equal(SceneNames.RobotBuilder, f.Engine.Scenes.ActiveSceneName);
        Assert.False(f.View.Visible);

        using var rig = new RobotRig(f.Engine);
        rig.StartBuilding(difficulty);
        var robot = rig.Robot(difficulty);
        foreach (var piece in robot.puzzlePieceCollection!.puzzlePieces)
        {
            rig.Drag(piece);
            // Let the join's shake settle, as a player would.
            rig.Seconds(0.4f);
        }
        Assert.Equal(robot.numberOfPieces, rig.Manager.completionCount);
        Assert.True(robot.animator!.Enabled);
        Assert.True(rig.Manager.exitCanvas!.SceneObject.ActiveInHierarchy);
        rig.Seconds(1f);

        rig.Tap(RobotBuilderScene.BackButton);
        f.Frames(3);
        Assert.Equal(SceneNames.WebView, f.Engine.Scenes.ActiveSceneName);
        Assert.True(f.View.Visible);
        Assert.Equal("http://localhost:8123/level_up4.html", f.View.CurrentUrl);
    }
}
