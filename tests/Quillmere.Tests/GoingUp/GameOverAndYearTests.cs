/*
 * Checks the catch zone and the year gates of the climb by playing the real scene through
 * ClimbRig, seeded so that a run repeats. Most tests start a climb, set the climber's position or
 * velocity or call the gate handler directly, then step the engine and read which objects are
 * active, the log and the time scale. The zone takes its mode from a static difficulty, which the
 * rig sets before it loads the scene and Dispose sets back. Banners run on engine time, so a test
 * sees them vanish only by stepping frames.
 */
using System.Numerics;

using Quillmere.Games.GoingUp;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Scenes;

using Difficulty = Quillmere.Games.GoingUp.Going_Up_Platform_Generator.Difficulty;

namespace Quillmere.Tests.TESTgoing_up;

/// <summary>The catch zone (recovery on Easy, game over otherwise) and the year gates with their banners and the win screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameOverAndYearTests : IDisposable
{
    /// <summary>
    /// The difficulty is static and outlives the engine. xUnit disposes the class after each test
    /// case, so no later test starts with the Medium or Difficult chosen here.
    /// </summary>
    public void Dispose() => Going_Up_Platform_Generator.difficulty = Difficulty.Easy;

    private static Vector3 ZoneCentre(ClimbRig rig) => rig.Zone.Transform.Position;

    [Fact]
    public void TheZoneFindsBothClimbersAndTakesItsModeFromTheDifficulty()
    {
        // The block disposes the first engine before the second rig writes the shared difficulty
        // and loads its own scene.
        using (var easy = new ClimbRig(1, Difficulty.Easy))
        {
            Assert.Equal(new[] { "Mira", "Theo" }, easy.Zone.players.Select(p => p.Name));
            Assert.False(easy.Zone.triggerEnabled);
        }
        using var medium = new ClimbRig(1, Difficulty.Medium);
        Assert.True(medium.Zone.triggerEnabled);
    }

    [Fact]
    public void OnEasyAFallLiftsTheClimberTenUpAtTenKeepingItsSidewaysSpeed()
    {
        using var log = Log.Capture();
        using var rig = new ClimbRig(2, Difficulty.Easy);
        rig.StartClimb("Theo");
        var theo = rig.Climber!;
        var body = rig.Body!;
        var controller = theo.GetComponent<Going_Up_Player_Controller>()!;
        // With steering off, the controller keeps applying the last movement, so the 2 set next
        // holds as the sideways speed through the physics steps instead of being overwritten by a
        // tilt of zero.
        controller.EnablePlayer(false);
        controller.movement = 2f;
        var zone = ZoneCentre(rig);
        theo.Transform.Position = zone + new Vector3(0, 1.6f, -zone.Z);
        body.Velocity = new Vector2(2f, -20f);
        Vector3 before = default;
        // Stops on the step that logs the entry, so before holds the position just ahead of the
        // lift. At 20 units a second a 0.02 s step falls 0.4, and ten steps are ample for the 1.6
        // to the centre.
        for (var i = 0; i < 10 && !log.Contains(Going_Up_Game_Over.ZoneEnteredLine); i++)
        {
            before = theo.Transform.Position;
            rig.Engine.Step(0.02f);
        }
        Assert.True(log.Contains(Going_Up_Game_Over.ZoneEnteredLine));
        Assert.Equal(10f, body.Velocity.Y, 3);
        Assert.Equal(2f, body.Velocity.X, 3);
        // One physics step of falling and then the lift: ten up from where the fall had taken it.
        var after = theo.Transform.Position;
        // The step that lifts also falls about 0.4 first, so the net rise is near 9.6 and the
        // range allows half a unit.
        Assert.InRange(after.Y - before.Y, 10f - 0.5f, 10f);
        Assert.Equal(0f, after.Z);
        Assert.DoesNotContain("Setting game over", log.Texts);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void OnMediumAFallEndsTheGameAndAFallingPlatformOnlyLogs()
    {
        using var log = Log.Capture();
        using var rig = new ClimbRig(3, Difficulty.Medium);
        rig.StartClimb();
        rig.Frames(5);
        var zone = ZoneCentre(rig);

        // A platform falling in first: the two lines and nothing else.
        var crate = new SceneObject("Falling Platform") { Tag = "Platform", Layer = GoingUpScene.PlatformLayer };
        crate.Transform.Position = new Vector3(5f, zone.Y, 0);
        crate.AddComponent<Rigidbody2D>(b => b.GravityScale = 0f);
        crate.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(2f, 0.4f));
        rig.Engine.Step(0.02f);
        Assert.Equal(new[] { Going_Up_Game_Over.ZoneEnteredLine, "Setting game over" }, log.Texts.Where(t => t.Contains("zone") || t.Contains("game over")).ToArray());
        // The log line alone does not end the game: the climber stays active and time keeps
        // running.
        Assert.True(rig.Climber!.ActiveInHierarchy);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);

        // The crate is still inside the zone. Clearing the log leaves just the lines from the
        // climber's entry to compare.
        log.Clear();
        var mira = rig.Climber!;
        mira.Transform.Position = new Vector3(-3f, zone.Y, 0);
        rig.Engine.Step(0.02f);
        Assert.Equal(new[] { Going_Up_Game_Over.ZoneEnteredLine, "Setting game over" }, log.Texts.Where(t => t.Contains("zone") || t.Contains("game over")).ToArray());
        Assert.False(mira.ActiveInHierarchy);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Named("Retry Menu").ActiveInHierarchy);
        Assert.All(rig.Zone.timelines, t => Assert.False(t!.ActiveInHierarchy));
        Assert.Null(rig.Climber);
    }

    /// <summary>
    /// The rows stop at index 5, since the last gate brings up the win screen and has a test of its
    /// own. Each row lists the banners that come before its year.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    [InlineData(5, new[] { 0, 1, 2, 3, 4 })]
    public void AGateShowsItsYearForOneSecondAndHidesTheEarlierOnes(int year, int[] hidden)
    {
        using var rig = new ClimbRig(4);
        rig.StartClimb();
        var timelines = rig.Climber!.GetComponent<Going_Up_Timelines>()!;
        // The order must match GoingUpEras.Years, because the same index picks the gate's tag and
        // its banner.
        var banners = new[] { timelines.year_800, timelines.year_1300, timelines.year_1520, timelines.year_1769, timelines.year_1840, timelines.year_1970, timelines.year_2015 };
        // All earlier banners up, as if their gates had just been passed.
        foreach (var b in banners) b!.SetActive(true);
        var gate = rig.Engine.FindWithTag(GoingUpEras.Years[year].Tag)!.GetComponent<Collider2D>()!;
        timelines.OnTriggerBegin2D(gate);
        Assert.True(banners[year]!.ActiveInHierarchy);
        foreach (var i in hidden) Assert.False(banners[i]!.ActiveInHierarchy);
        // Checks at about 0.9 s and 1.1 s, on either side of the one second a banner stays up.
        rig.Seconds(0.9f);
        Assert.True(banners[year]!.ActiveInHierarchy);
        rig.Seconds(0.2f);
        Assert.False(banners[year]!.ActiveInHierarchy);
        Assert.False(timelines.winScreen!.ActiveInHierarchy);
    }

    [Fact]
    public void ReachingTheTopShowsTheWinScreenAndLeavesEveryBannerHidden()
    {
        using var rig = new ClimbRig(5);
        rig.StartClimb();
        var climber = rig.Climber!;
        var body = rig.Body!;
        var timelines = climber.GetComponent<Going_Up_Timelines>()!;
        foreach (var b in new[] { timelines.year_800, timelines.year_1300, timelines.year_2015 }) b!.SetActive(true);
        // Carried through the last gate by the physics, as a climb would.
        body.GravityScale = 0f;
        // One unit below the gate at 10 units a second, the climber arrives after 0.1 s, and the
        // 0.3 s run carries it well past.
        climber.Transform.Position = new Vector3(0, GoingUpScene.MarkerHeights[^1] - 1f, 0);
        body.Velocity = new Vector2(0, 10f);
        rig.Named("Main Camera").Transform.Position = new Vector3(0, GoingUpScene.MarkerHeights[^1], -10);
        rig.Seconds(0.3f);
        Assert.True(timelines.winScreen!.ActiveInHierarchy);
        Assert.All(new[] { timelines.year_800, timelines.year_1300, timelines.year_1520, timelines.year_1769, timelines.year_1840, timelines.year_1970, timelines.year_2015 },
            b => Assert.False(b!.ActiveInHierarchy));
        rig.Seconds(1.5f);
        Assert.True(timelines.winScreen.ActiveInHierarchy);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Equal(GoingUpEras.Years.Count - 1, rig.Named("Play Display").GetComponent<GoingUpHud>()!.LastYear);
    }

    [Fact]
    public void AnUnknownTagDoesNothingAndASecondGateWithinASecondHidesTheFirst()
    {
        using var rig = new ClimbRig(6);
        rig.StartClimb();
        var timelines = rig.Climber!.GetComponent<Going_Up_Timelines>()!;
        timelines.OnTriggerBegin2D(rig.Named("Left Edge").GetComponent<Collider2D>()!);
        Assert.False(timelines.year_800!.ActiveInHierarchy);
        timelines.OnTriggerBegin2D(rig.Engine.FindWithTag("Year_800")!.GetComponent<Collider2D>()!);
        // The first banner's second ends at 1.0 s and the other's at 1.5 s. The last checks fall
        // at about 1.1 s, when the first timer has run out and must not have hidden the newer
        // banner.
        rig.Seconds(0.5f);
        timelines.OnTriggerBegin2D(rig.Engine.FindWithTag("Year_1300")!.GetComponent<Collider2D>()!);
        Assert.False(timelines.year_800.ActiveInHierarchy);
        Assert.True(timelines.year_1300!.ActiveInHierarchy);
        rig.Seconds(0.6f);
        Assert.False(timelines.year_800.ActiveInHierarchy);
        Assert.True(timelines.year_1300.ActiveInHierarchy);
    }

    [Fact]
    public void TheSettingsPanelSetsTheDifficultyAndTheZonesModeAndTheValueOutlivesARetry()
    {
        using var rig = new ClimbRig(7);
        rig.Tap("Let's climb!");
        rig.Tap("Settings");
        rig.Tap("Medium");
        Assert.Equal(Difficulty.Medium, Going_Up_Platform_Generator.difficulty);
        Assert.True(rig.Zone.triggerEnabled);
        rig.Tap("Easy");
        Assert.False(rig.Zone.triggerEnabled);
        rig.Tap("Difficult");
        rig.Tap("Done");
        // Retry reloads the scene on the next frame. The static difficulty survives, and the new
        // zone and toggle have to take it up again; rig.Zone looks the component up anew on each
        // use.
        rig.Menu.RetryGame();
        rig.Frames(1);
        Assert.Equal(Difficulty.Difficult, Going_Up_Platform_Generator.difficulty);
        Assert.True(rig.Zone.triggerEnabled);
        Assert.True(rig.Named("Difficult").GetComponent<Quillmere.Platform.UI.Toggle>()!.IsOn);
    }
}
