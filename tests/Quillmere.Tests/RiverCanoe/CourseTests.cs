/*
 * Drives the canoe's controller through whole engine frames and compares its river parameter,
 * sideways offset, camera blend and music before and after. Nearly all tests build a CanoeRig,
 * which clears the game's statics when created and disposed, and call StartRun to leave the frozen
 * opening state; the test without a camera builds a bare scene and does the clearing itself. Input
 * queued on the rig arrives with the next frame, so frames must run between a key change and the
 * value it should affect. One frame is one physics step of 0.02 seconds, which is where the
 * expected numbers come from.
 */
using System.Numerics;

using Quillmere.Games.RiverCanoe;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Physics;
using Quillmere.Services;

using VantriGames;

namespace Quillmere.Tests.RiverCanoe;

/// <summary>The course in the real scene: speed by level, steering, the banks, the camera, the end of the river and the music.</summary>
[Collection(EngineCollection.Name)]
public sealed class CourseTests
{
    /// <summary>
    /// The expected advance is speed times 0.02: 0.1 a step on easy means 5 units a second, and 0.4
    /// on hard means 20.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Level.easy, 0.1f)]
    [InlineData(Difficulty.Level.medium, 0.2f)]
    [InlineData(Difficulty.Level.hard, 0.4f)]
    public void EachPhysicsStepAdvancesTheCanoeByTheLevelsSpeed(Difficulty.Level level, float perStep)
    {
        using var rig = new CanoeRig();
        rig.StartRun(level);
        Assert.Contains($"CanoeDodgingController.StartGame called with difficulty level {level}", rig.Logs!.Texts);
        rig.Frames(3);
        var before = rig.Along;
        // Each step is compared with the one before it, not just the total, so uneven movement
        // that averages out would still fail.
        for (var i = 0; i < 10; i++)
        {
            rig.Frames(1);
            var now = rig.Along;
            Assert.Equal(perStep, now - before, 3);
            before = now;
        }
        // The canoe rides the river: the object sits two units under the path, turned along it.
        var t = rig.Controller.currentSplineParam;
        Assert.Equal(rig.River.PositionAt(t) - new Vector3(0, 2, 0), rig.Controller.Transform.Position);
    }

    /// <summary>
    /// StartRun is left out on purpose here: a new rig is still frozen behind the opening message.
    /// Twenty frames would be enough to run a debounce of 3 down to 0 and to move the blend off its
    /// starting 0.5 if either were still being updated.
    /// </summary>
    [Fact]
    public void FrozenTheCanoeTheCameraAndTheDebounceStandStill()
    {
        using var rig = new CanoeRig();
        Assert.True(CanoeDodgingController.Freeze);
        rig.Controller.collisionDebounce = 3;
        rig.Hold(KeyCode.RightArrow);
        rig.Hold(KeyCode.UpArrow);
        rig.Frames(20);
        Assert.Equal(0f, rig.Controller.currentSplineParam);
        Assert.Equal(0f, rig.Controller.currentOffsetFromMiddle);
        Assert.Equal(0.5f, rig.Controller.currentCameraParam);
        Assert.Equal(3, rig.Controller.collisionDebounce);
    }

    [Theory]
    // left button, right button, key held, offset change per step at easy's sensitivity (10 x 0.02)
    [InlineData(false, false, null, 0f)]
    [InlineData(false, false, KeyCode.RightArrow, 0.2f)]
    [InlineData(false, false, KeyCode.A, -0.2f)]
    [InlineData(true, false, KeyCode.RightArrow, -0.2f)]
    [InlineData(false, true, null, 0.2f)]
    [InlineData(true, true, KeyCode.RightArrow, 0f)]
    [InlineData(true, true, KeyCode.LeftArrow, 0f)]
    public void OnScreenArrowsReplaceTheKeysAndBothTogetherHoldTheCanoeStraight(bool left, bool right, KeyCode? key, float perStep)
    {
        using var rig = new CanoeRig();
        rig.StartRun(Difficulty.Level.easy);
        // The relay on the interface side reaches the controller's own arrow input.
        var arrows = rig.Engine.FindComponent<PassArrowInput>()!;
        Assert.Same(rig.Controller.GetComponent<ArrowButtonInput>(), arrows.canoe);
        if (left) arrows.LeftArrowDown();
        if (right) arrows.RightArrowDown();
        if (key is { } k) rig.Hold(k);
        // A held key is only queued until the next poll, so one frame passes before the starting
        // offset is read. The five measured steps then all have the input: 5 x 0.2 = 1 unit to the
        // right.
        rig.Frames(1);
        var before = rig.Controller.currentOffsetFromMiddle;
        rig.Frames(5);
        Assert.Equal(perStep * 5, rig.Controller.currentOffsetFromMiddle - before, 4);
    }

    [Fact]
    public void HoldingTheRightArrowButtonWithThePointerSteersRight()
    {
        using var rig = new CanoeRig();
        rig.StartRun(Difficulty.Level.medium);
        rig.PointerDownOn("Right Arrow");
        // PointerDownOn has already run a frame, so the button is down before this reading. Medium
        // steers at 20 a second, hence 20 x 0.02 x 10 = 4 units over the ten frames.
        var before = rig.Controller.currentOffsetFromMiddle;
        rig.Frames(10);
        Assert.True(rig.Controller.arrowButtonInput!.rightButtonPressed);
        Assert.Equal(20f * 0.02f * 10, rig.Controller.currentOffsetFromMiddle - before, 3);
        rig.PointerUpOn("Right Arrow");
        Assert.False(rig.Controller.arrowButtonInput.rightButtonPressed);
    }

    [Fact]
    public void TheCameraBlendStaysBetweenItsViewpointsHoweverLongAKeyIsHeld()
    {
        using var rig = new CanoeRig();
        rig.StartRun(Difficulty.Level.easy);
        var c = rig.Controller;
        var camera = c.canoeCamera!.Transform;
        rig.Hold(KeyCode.UpArrow);
        rig.Seconds(3f);
        Assert.Equal(1f, c.currentCameraParam);
        Assert.True(Vector3.Distance(c.cameraHighPosition!.Transform.Position, camera.Position) < 1e-3f);
        rig.Release(KeyCode.UpArrow);
        // Release and hold go out in the same batch, so no frame passes with neither key down.
        // Half a second takes the blend from 1 to about 0.5, so the three seconds used elsewhere
        // are far more than a full crossing and show the clamping at 1 and 0.
        rig.Hold(KeyCode.DownArrow);
        rig.Seconds(0.5f);
        Assert.Equal(0.5f, c.currentCameraParam, 1);
        rig.Seconds(3f);
        Assert.Equal(0f, c.currentCameraParam);
        Assert.True(Vector3.Distance(c.cameraLowPosition!.Transform.Position, camera.Position) < 1e-3f);
        Assert.True(Quaternion.Dot(c.cameraLowPosition.Transform.Rotation, camera.Rotation) > 0.9999f);
    }

    [Fact]
    public void TheBankPushesTheCanoeBackTowardTheMiddle()
    {
        using var rig = new CanoeRig();
        rig.StartRun(Difficulty.Level.easy);
        rig.Hold(KeyCode.RightArrow);
        // Without a bank, about 300 steps of 0.2 would carry the offset some 60 units out. Ending
        // between 5.5 and 8.5 shows that the bank is holding the canoe.
        rig.Seconds(6f);
        // Held against the bank for seconds, the canoe stays in the water near the edge.
        var side = rig.Side;
        Assert.InRange(side, 5.5f, 8.5f);
        var guards = rig.Controller.guardPoints!.Children;
        Assert.Equal(4, guards.Count);
        // At least one of the four guard points must have terrain beneath it and be no more than
        // 0.3 below its surface, which places the canoe at the bank and not merely somewhere in
        // the river.
        Assert.Contains(guards, g => Physics3D.TryGetTerrainHeight(g.Transform.Position, out var ground) && g.Transform.Position.Y - ground > -0.3f);
        rig.Release(KeyCode.RightArrow);
        // Lets the key release arrive. The bounces that follow are called directly with no frames
        // between them, so nothing else can change the offset.
        rig.Seconds(0.2f);

        // One bounce: 0.5 off a positive offset, and an offset of exactly zero goes right.
        var c = rig.Controller;
        c.currentOffsetFromMiddle = 2f;
        c.BounceBounce();
        Assert.Equal(1.5f, c.currentOffsetFromMiddle);
        c.currentOffsetFromMiddle = 0f;
        c.BounceBounce();
        Assert.Equal(0.5f, c.currentOffsetFromMiddle);
        c.currentOffsetFromMiddle = -2f;
        c.BounceBounce();
        Assert.Equal(-1.5f, c.currentOffsetFromMiddle);
    }

    /// <summary>
    /// Checks both sides of the finish line: the step before it must leave the game running, and
    /// the step that crosses it must freeze the canoe, open the message and stop the music
    /// together.
    /// </summary>
    [Fact]
    public void TheRunEndsInTheFirstStepThatReaches099()
    {
        using var rig = new CanoeRig();
        rig.StartRun(Difficulty.Level.easy);
        var c = rig.Controller;
        var path = rig.River;
        // Two steps short of the end: the first step stays below 0.99, the second reaches it.
        c.currentSplineParam = path.ParameterAt(path.LengthAt(0.99f) - 0.15f);
        rig.Frames(1);
        Assert.InRange(c.currentSplineParam, 0.98f, 0.99f);
        Assert.False(CanoeDodgingController.Freeze);
        Assert.False(Message.IsOpen);
        rig.Frames(1);
        Assert.True(c.currentSplineParam >= 0.99f && c.currentSplineParam < 1f);
        Assert.True(CanoeDodgingController.Freeze);
        Assert.Equal(CanoeDodgingController.EndMessage + "0", rig.MessageText);
        Assert.False(CanoeDodgingController.backgroundMusic!.IsPlaying);
    }

    [Fact]
    public void StartGameLeavesMusicThatIsPlayingAlone()
    {
        using var rig = new CanoeRig();
        rig.StartRun(Difficulty.Level.easy);
        var music = CanoeDodgingController.backgroundMusic!;
        Assert.True(music.IsPlaying);
        rig.Seconds(1f);
        var position = music.Time;
        Assert.True(position > 0.5f);
        // Started a second time with no frame in between. Restarted music would be back near 0,
        // below the position of more than 0.5 just read.
        CanoeDodgingController.StartGame();
        Assert.True(music.Time >= position);
    }

    [Fact]
    public void WithoutACameraTheErrorIsLoggedOnceAndTheCanoeStillMoves()
    {
        // No rig is used, so the statics are cleared by hand here and again at the end. The reset
        // also sets the level to easy, which decides the speed below.
        CanoeRig.ResetClassWide();
        // Capture starts before the engine and the scene exist, so an error logged during loading
        // is counted too.
        using var log = Log.Capture();
        using var engine = new Engine();
        engine.Scenes.Register("Bare", _ =>
        {
            var river = new SceneObject("River").AddComponent<Spline>(s => s.Path = new SplinePath(new[] { new SplineNode(Vector3.Zero, 1), new SplineNode(new Vector3(0, 0, 100), 1) }));
            new SceneObject("Canoe").AddComponent<CanoeDodgingController>(c => c.riverSpline = river);
        });
        engine.Scenes.LoadNow("Bare");
        engine.StepFrames(1, 0.02f);
        CanoeDodgingController.StartGame();
        engine.StepFrames(10, 0.02f);
        Assert.Equal(1, log.Count("CanoeDodgingController couldn't find Camera component!"));
        // Ten easy steps cover about 1 unit of a 100 unit river, roughly 0.01, so 0.004 leaves a
        // wide margin while still proving movement.
        Assert.True(CanoeDodgingController.Controller!.currentSplineParam > 0.004f);
        CanoeRig.ResetClassWide();
    }

    [Fact]
    public void AGamepadClosesTheMessagePicksALevelWithTheStickAndSetsOff()
    {
        using var rig = new CanoeRig();
        rig.Press(KeyCode.GamepadA);
        Assert.False(Message.IsOpen);
        Assert.True(DifficultyPanel.IsOpen);
        rig.Frames(1);
        // Every push is followed by a return to 0, which makes three separate pushes and not one
        // long one. Each value comes from a new source that reports once, so earlier sources
        // cannot overwrite later ones.
        foreach (var x in new[] { 0.9f, 0f, 0.9f, 0f, 0.9f, 0f })
        {
            var stick = x;
            rig.Engine.Input.AddSource(new StickOnce(stick));
            rig.Frames(1);
        }
        Assert.Equal(Difficulty.Level.hard, Difficulty.currentLevel);
        rig.Press(KeyCode.GamepadA);
        Assert.False(DifficultyPanel.IsOpen);
        Assert.False(CanoeDodgingController.Freeze);
        Assert.Equal(20f, CanoeDodgingController.canoeSpeed);
        // The stick steers on the river.
        rig.Engine.Input.AddSource(new StickOnce(1f));
        // The stick is reported only in the first of these frames, so passing 3 units relies on
        // the input keeping the last reported value.
        rig.Frames(10);
        Assert.True(rig.Controller.currentOffsetFromMiddle > 3f);
    }

    /// <summary>
    /// Sends one horizontal stick value on its first poll and stays silent afterwards, although it
    /// remains registered with the engine.
    /// </summary>
    private sealed class StickOnce(float x) : IInputSource
    {
        private bool sent;

        public void Poll(IInputSink sink, InputClock clock)
        {
            if (sent) return;
            sent = true;
            sink.Stick(x, 0);
        }
    }
}
