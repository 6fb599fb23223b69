/*
 * Exercises the outcomes of the canoe touching things, together with the health, score, reset and
 * dialog that follow from them. Tests either move an object onto the canoe and run a frame, so
 * physics reports the contact, or call the controller's OnContact directly to leave physics out.
 * Results are read from the health manager, the score counter and the static lists of sunk
 * obstacles and caught fish. Those statics outlive a scene, so every test starts from a new
 * CanoeRig, which clears the lists.
 */
using System.Numerics;

using Quillmere.Games.RiverCanoe;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Services;

using VantriGames;

namespace Quillmere.Tests.RiverCanoe;

/// <summary>The rules in the real scene: obstacle hits and their debounce, sinking, the set-back, fish and points, the easy level's removals.</summary>
[Collection(EngineCollection.Name)]
public sealed class HazardTests
{
    /// <summary>Puts the obstacle where the canoe is, so the next physics step touches it.</summary>
    private static void MoveOntoCanoe(CanoeRig rig, Obstacle o) => o.Transform.Position = rig.Controller.canoeTransform!.Position;

    /// <summary>
    /// Gives the three life images in order, so health 2 reads true, true, false. It shows what the
    /// player sees, which can differ from the stored number when that number is out of range.
    /// </summary>
    private static bool[] LivesShown(CanoeRig rig) =>
        new[] { rig.Health.pieImage1!, rig.Health.pieImage2!, rig.Health.pieImage3! }.Select(i => i.Enabled).ToArray();

    [Fact]
    public void TwoObstaclesInConsecutiveStepsCostOneHealthStep()
    {
        using var rig = new CanoeRig();
        rig.StartRun(Difficulty.Level.easy);
        var (a, b) = (rig.Obstacles[0], rig.Obstacles[1]);
        MoveOntoCanoe(rig, a);
        rig.Frames(1);
        Assert.True(a.WasHit);
        Assert.Equal(2, rig.Health.HealthLevel);
        // The first hit loads the counter. The second obstacle touches in the very next step,
        // while the counter is still running, so it is ignored completely: it is not marked as
        // hit, does not sink and costs no health.
        Assert.Equal(CanoeDodgingController.debounceFrames, rig.Controller.collisionDebounce);
        MoveOntoCanoe(rig, b);
        rig.Frames(1);
        Assert.False(b.WasHit);
        Assert.Equal(2, rig.Health.HealthLevel);
        Assert.Equal(new[] { true, true, false }, LivesShown(rig));
        Assert.Equal(new[] { a }, Obstacle.sunkObstacles);
    }

    [Fact]
    public void AHitObstacleSinksWithItsColliderAndTouchingItAgainCostsNothing()
    {
        using var rig = new CanoeRig();
        rig.StartRun(Difficulty.Level.easy);
        var rock = rig.Obstacles[0];
        MoveOntoCanoe(rig, rock);
        rig.Frames(1);
        var start = rock.startSinkPosition;
        Assert.Equal(start - new Vector3(0, 10, 0), rock.endSinkPosition);
        // Ten frames are long enough for the debounce to run out but too short for the sinking to
        // finish, so the next contact can only be turned away because this rock was already hit.
        rig.Frames(10);
        Assert.True(rock.sinking);
        Assert.InRange(rock.Transform.Position.Y, start.Y - 10f, start.Y - 0.5f);
        // Past the debounce, while it is still going down.
        rig.Controller.OnContact(rock.SceneObject);
        Assert.Equal(2, rig.Health.HealthLevel);
        rig.Seconds(1f);
        Assert.True(rock.sunk);
        Assert.False(rock.sinking);
        Assert.Equal(start.Y - 10f, rock.Transform.Position.Y, 3);
        // The top of the collider must have gone down too. If only the visible object sank, the
        // canoe could still bump into a rock no longer there to be seen.
        Assert.True(rock.GetComponent<Quillmere.Platform.Physics.Collider>()!.Bounds.Max.Y < start.Y - 7f);
        Assert.Equal(2, rig.Health.HealthLevel);
    }

    [Fact]
    public void TheThirdHitNamesTheObstacleResetsThemAllAndRestoresHealthOnlyOnceTheMessageCloses()
    {
        using var rig = new CanoeRig();
        rig.StartRun(Difficulty.Level.easy);
        var hits = rig.Obstacles.Take(3).ToArray();
        var resets = 0;
        // Plain assignment replaces whatever callback was set, and the counter then shows that the
        // reset is announced exactly once.
        rig.Controller.resetLevel!.onResetLevel = () => resets++;
        foreach (var o in hits)
        {
            MoveOntoCanoe(rig, o);
            // One frame makes the hit and the rest let the debounce run out. With fewer frames the
            // next obstacle would be ignored and health would not fall from 3 to 0 in three hits.
            rig.Frames(CanoeDodgingController.debounceFrames + 1);
        }
        Assert.Equal("You hit " + hits[2].shortDescription + "!\n\nYou have to start over!!!", rig.MessageText);
        Assert.StartsWith("a ", hits[2].shortDescription);
        Assert.True(CanoeDodgingController.Freeze);
        Assert.False(CanoeDodgingController.backgroundMusic!.IsPlaying);
        Assert.Equal(1, resets);
        Assert.Empty(Obstacle.sunkObstacles);
        for (var i = 0; i < hits.Length; i++)
        {
            Assert.False(hits[i].WasHit);
            Assert.False(hits[i].sinking);
            Assert.Equal(0f, hits[i].sinkElapsedTime);
        }
        // Each was put back where it was hit (moved onto the canoe), at once.
        Assert.All(hits, o => Assert.Equal(o.startSinkPosition, o.Transform.Position));
        // Obstacles are reset as soon as the run is lost, but health stays at 0 while the message
        // is open, so the player sees the empty life rings behind it.
        Assert.Equal(0, rig.Health.HealthLevel);
        Assert.Equal(new[] { false, false, false }, LivesShown(rig));

        // Closing the message is what triggers the rest: health returns to 3, the level panel
        // opens and the canoe goes back to the start of the river, in the middle.
        rig.Press(KeyCode.Return);
        Assert.Equal(3, rig.Health.HealthLevel);
        Assert.Equal(new[] { true, true, true }, LivesShown(rig));
        Assert.True(DifficultyPanel.IsOpen);
        Assert.Equal(0f, rig.Controller.currentSplineParam);
        Assert.Equal(Vector3.Zero, rig.Controller.canoeTransform!.LocalPosition);
    }

    [Fact]
    public void ThreeFishOnMediumMake18PointsAndTheEndMessageShowsThem()
    {
        using var rig = new CanoeRig();
        rig.StartRun(Difficulty.Level.medium);
        // Freezing holds the canoe in place while the fish keep swimming, and contacts still
        // count, so the catch does not depend on steering.
        CanoeDodgingController.Freeze = true;
        // Three ponds moved beside the canoe, so their fish swim through it.
        var canoe = rig.Controller.canoeTransform!;
        var fish = rig.AllFish.Take(3).ToArray();
        foreach (var f in fish)
        {
            var pond = f.SceneObject.Parent!.Transform;
            // Moves the whole pond, not the fish, because a fish follows its pond's path and would
            // be put back on it. The pond sits 3.6 units to the canoe's right and is turned the
            // same way.
            pond.Position = canoe.Position + canoe.Right * 3.6f + new Vector3(0, -0.1f, 0);
            pond.Rotation = canoe.Rotation;
        }
        Assert.True(rig.RunUntil(() => fish.All(f => !f.SceneObject.ActiveSelf), 20f), "the fish were not caught");
        // Medium pays 6 points a fish, so three make 18; easy pays 1 and hard 11.
        Assert.Equal(18, ScoreCounter.Score());
        // Compared as sets, since the order in which the fish are caught is not fixed.
        Assert.Equal(fish.Select(f => f.SceneObject).ToHashSet(), CanoeDodgingController.inactiveFish.ToHashSet());

        CanoeDodgingController.Freeze = false;
        // Just below the 0.99 finish line, so a single step ends the run and the message is built
        // from the score already made.
        rig.Controller.currentSplineParam = 0.9895f;
        rig.Frames(1);
        Assert.Equal("You made it!\nNumber of fish caught = 18", rig.MessageText);

        // The next run brings the fish back and starts the score from 0.
        CanoeDodgingController.StartGame();
        Assert.All(fish, f => Assert.True(f.SceneObject.ActiveSelf));
        Assert.Empty(CanoeDodgingController.inactiveFish);
        Assert.Equal(0, ScoreCounter.Score());
    }

    [Theory]
    [InlineData(Difficulty.Level.easy, 1)]
    [InlineData(Difficulty.Level.hard, 11)]
    public void AFishIsWorthMoreOnHarderLevelsAndIsNotDebounced(Difficulty.Level level, int points)
    {
        using var rig = new CanoeRig();
        rig.StartRun(level);
        // A running debounce would block an obstacle, yet both fish must count: on hard 2 x 11 =
        // 22 points. No frame runs before the contacts, so the counter is still at 5.
        rig.Controller.collisionDebounce = 5;
        var fish = rig.AllFish.Take(2).ToArray();
        foreach (var f in fish) rig.Controller.OnContact(f.SceneObject);
        Assert.Equal(2 * points, ScoreCounter.Score());
        Assert.All(fish, f => Assert.False(f.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ContactDispatchTerrainFirstThenObstaclesThenFish()
    {
        using var rig = new CanoeRig();
        rig.StartRun(Difficulty.Level.easy);
        var c = rig.Controller;

        // This object qualifies as both terrain and obstacle, which exposes the order of the
        // checks. Only the bank's bounce may happen, taking the offset from 1 to 0.5, with no hit
        // and no health lost.
        var terrainObstacle = new SceneObject("Terrain") { Tag = "Obstacle" };
        var obstacle = terrainObstacle.AddComponent<Obstacle>(o => o.shortDescription = "a bank");
        c.currentOffsetFromMiddle = 1f;
        c.OnContact(terrainObstacle);
        Assert.Equal(0.5f, c.currentOffsetFromMiddle);
        Assert.False(obstacle.WasHit);
        Assert.Equal(3, rig.Health.HealthLevel);

        // Tagged but without the component, or neither tagged nor a fish: nothing at all.
        var bare = new SceneObject("Driftwood") { Tag = "Obstacle" };
        c.OnContact(bare);
        c.OnContact(new SceneObject("Lily pad"));
        Assert.Equal(3, rig.Health.HealthLevel);
        Assert.Equal(0, ScoreCounter.Score());
        // Still 0, so neither the bank nor the bare driftwood started the debounce. Only an
        // obstacle that really costs health should do that.
        Assert.Equal(0, c.collisionDebounce);
        Assert.Equal(0.5f, c.currentOffsetFromMiddle);
    }

    [Fact]
    public void EasyRemovesTheHardObstaclesForTheRestOfTheVisit()
    {
        using var rig = new CanoeRig();
        // The list is taken before the run starts, so the same objects can be checked once they
        // have been switched off.
        var hard = rig.Engine.FindComponent<RemoveHardObstacles>()!.hardObstacles;
        Assert.NotEmpty(hard);
        Assert.All(hard, o => Assert.True(o.ActiveSelf));
        rig.StartRun(Difficulty.Level.easy);
        Assert.All(hard, o => Assert.False(o.ActiveSelf));
        Assert.Contains(rig.Obstacles, o => o.SceneObject.ActiveInHierarchy);
        // A harder level after starting over does not bring them back.
        CanoeDodgingController.Freeze = true;
        // Sets the level and starts the game directly, without the panel, which is enough to show
        // that starting on hard does not switch the removed obstacles back on.
        Difficulty.currentLevel = Difficulty.Level.hard;
        CanoeDodgingController.StartGame();
        Assert.All(hard, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void HealthNeverGoesBelowZeroAndAnIllegalLevelIsLoggedButStillSounds()
    {
        using var rig = new CanoeRig();
        var h = rig.Health;
        h.healthLevel = 0;
        h.ReduceHealth();
        Assert.Equal(0, h.HealthLevel);
        Assert.Equal(new[] { false, false, false }, LivesShown(rig));
        h.RestoreHealth();
        // Reducing from 7 gives 6, which has no matching picture. The level is logged and the
        // images stay as RestoreHealth left them, all three shown.
        h.healthLevel = 7;
        // Counted just before the call, because sounds from earlier in the test may still be
        // playing; only the increase of one matters.
        var sounds = h.audioSource!.OneShotsPlaying;
        h.ReduceHealth();
        Assert.Contains("healthLevel has illegal value: 6", rig.Logs!.Texts);
        Assert.Equal(new[] { true, true, true }, LivesShown(rig));
        Assert.Equal(sounds + 1, h.audioSource.OneShotsPlaying);
    }

    [Fact]
    public void TheDialogHandsItsResultToTheOpenerOnceAndTheStoryButtonLeavesThroughIt()
    {
        using var rig = new CanoeRig();
        rig.StartRun(Difficulty.Level.easy);
        rig.Frames(10);
        rig.Tap(Quillmere.Scenes.RiverCanoeScene.BackButtonName);
        // Read once the dialog is open. Five more frames must leave the canoe at exactly this
        // parameter, and the stay button then closes the dialog and lets the run go on.
        var at = rig.Controller.currentSplineParam;
        var dialog = rig.Engine.FindComponent<CanoeDialogHandler>()!;
        Assert.True(dialog.dialogCanvas!.Enabled);
        Assert.True(CanoeDodgingController.Freeze);
        rig.Frames(5);
        Assert.Equal(at, rig.Controller.currentSplineParam);
        rig.Tap(Quillmere.Scenes.RiverCanoeScene.StayButtonName);
        Assert.False(dialog.dialogCanvas.Enabled);
        Assert.False(CanoeDodgingController.Freeze);

        var results = new List<string>();
        // The callback serves for one result: the first FinishDialog delivers "one", and the
        // second finds nobody waiting, so the list never receives "two".
        dialog.ShowDialog(results.Add);
        dialog.FinishDialog("one");
        dialog.FinishDialog("two");
        Assert.Equal(new[] { "one" }, results);
    }
}
