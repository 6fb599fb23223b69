/*
 * Exercises the menus, steering, camera and edges of the climb through ClimbRig, which loads the
 * real scene paused on the instructions. Keys and taps are queued and reach the engine at its next
 * poll, so frames have to pass before an effect is read. A key or an on-screen arrow sets the
 * controller's movement, and a physics step then carries that over to the body's sideways
 * velocity. Some tests bypass input and set toggles, positions or movement directly, to reach
 * states that the menus would not give.
 */
using System.Numerics;

using Quillmere.Games.GoingUp;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;

namespace Quillmere.Tests.TESTgoing_up;

/// <summary>The menus, the choice of climber, the steering, the camera and the wrapping edges, on the real scene.</summary>
[Collection(EngineCollection.Name)]
public sealed class MenuAndControlTests
{
    private static SpriteRenderer Sprite(SceneObject o) => o.GetComponent<SpriteRenderer>()!;

    private static Going_Up_Player_Controller Controller(SceneObject o) => o.GetComponent<Going_Up_Player_Controller>()!;

    [Fact]
    public void TheSceneOpensPausedOnTheInstructionsAndTheMenusLeadToPlay()
    {
        using var rig = new ClimbRig(1);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Named("Instructions").ActiveInHierarchy);
        Assert.False(rig.Named("Game Menu").ActiveInHierarchy);
        var mira = rig.Named("Mira");
        var theo = rig.Named("Theo");
        Assert.True(mira.ActiveInHierarchy && theo.ActiveInHierarchy);
        // Both climbers are active but undrawn until Play picks one; the other is then
        // deactivated.
        Assert.False(Sprite(mira).Enabled || Sprite(theo).Enabled);

        // Tilting while the menus are up moves nothing: nobody steers and physics stands still.
        rig.Hold(KeyCode.D);
        // The held key reaches the engine in these frames, so the zero movement shows that it was
        // ignored and not that it never arrived.
        rig.Frames(30);
        Assert.Equal(GoingUpSceneStart, mira.Transform.Position);
        Assert.Equal(0f, Controller(mira).movement);
        rig.Release(KeyCode.D);

        rig.Tap("Let's climb!");
        Assert.True(rig.Named("Game Menu").ActiveInHierarchy);
        rig.Tap("Settings");
        Assert.True(rig.Named("Settings Panel").ActiveInHierarchy);
        Assert.False(rig.Named("Game Menu").ActiveInHierarchy);
        rig.Tap("Done");
        Assert.True(rig.Named("Game Menu").ActiveInHierarchy);
        rig.Tap("Play");
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(rig.Named("Game Menu").ActiveInHierarchy);
        Assert.True(rig.Named("Starting Platforms").ActiveInHierarchy && rig.Named("Platforms").ActiveInHierarchy);
        Assert.True(mira.ActiveInHierarchy && Sprite(mira).Enabled && Controller(mira).movementEnabled);
        Assert.False(theo.ActiveInHierarchy);
        Assert.True(rig.Menu.audioSource!.IsPlaying && rig.Menu.audioSource.Loop);
    }

    private static readonly Vector3 GoingUpSceneStart = Quillmere.Scenes.GoingUpScene.ClimberStart;

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void TheTogglesChooseTheClimber(bool first, bool second)
    {
        using var rig = new ClimbRig(2);
        var menu = rig.Menu;
        // Out of their group the toggles no longer affect each other, so both can be on or both
        // off.
        menu.isPlayer[0]!.Group = null;
        menu.isPlayer[1]!.Group = null;
        menu.isPlayer[0]!.IsOn = first;
        menu.isPlayer[1]!.IsOn = second;
        // Calls the button handlers directly, in the order a player meets them, so the toggles
        // stay as set above.
        menu.CloseInstructions();
        menu.PlayGameOnClick();
        rig.Frames(2);
        var mira = rig.Named("Mira");
        var theo = rig.Named("Theo");
        var camera = rig.Named("Main Camera").GetComponent<Going_Up_Camera_Follow>()!;
        if (first)
        {
            // Both on: the first toggle wins.
            Assert.True(mira.ActiveInHierarchy && Controller(mira).movementEnabled && Sprite(mira).Enabled);
            Assert.False(theo.ActiveInHierarchy);
        }
        else if (second)
        {
            Assert.False(mira.ActiveInHierarchy);
            Assert.True(theo.ActiveInHierarchy && Controller(theo).movementEnabled && Sprite(theo).Enabled);
        }
        else
        {
            // Neither: the first climber stays as it was, hidden and unable to steer; the camera follows it.
            Assert.True(mira.ActiveInHierarchy);
            Assert.False(Controller(mira).movementEnabled || Sprite(mira).Enabled);
            Assert.False(theo.ActiveInHierarchy);
            rig.Hold(KeyCode.D);
            rig.Frames(10);
            Assert.Equal(0f, Controller(mira).movement);
            var before = camera.Transform.Position.Y;
            rig.Seconds(1f);
            Assert.NotEqual(before, camera.Transform.Position.Y);
            Assert.Equal(mira.Find("Camera Target")!.Transform, camera.target_1);
        }
    }

    [Fact]
    public void TiltSteersAtTwentyUnitsPerGAndThePhysicsStepAppliesIt()
    {
        using var rig = new ClimbRig(3);
        rig.StartClimb();
        var mira = rig.Named("Mira");
        var body = mira.GetComponent<Rigidbody2D>()!;
        rig.Hold(KeyCode.D);
        // Three frames last 0.05 s, long enough for the poll and at least one 0.02 s physics step,
        // which is what moves the value to the body.
        rig.Frames(3);
        // A held key counts as half a g of tilt: 0.5 times 20 gives 10.
        Assert.Equal(10f, Controller(mira).movement, 3);
        Assert.Equal(10f, body.Velocity.X, 3);
        rig.Release(KeyCode.D);
        rig.Hold(KeyCode.LeftArrow);
        rig.Frames(3);
        Assert.Equal(-10f, body.Velocity.X, 3);
        rig.Release(KeyCode.LeftArrow);
        rig.Frames(3);
        Assert.Equal(0f, body.Velocity.X, 3);

        // Disabled, the controller keeps applying the last movement; the public operation reads the tilt regardless.
        Controller(mira).EnablePlayer(false);
        Assert.False(Sprite(mira).Enabled);
        rig.Hold(KeyCode.A);
        rig.Frames(2);
        // The held A is ignored while the controller is off, so movement keeps the 0 left by the
        // released keys until AccelerometerMovement is called by hand.
        Assert.Equal(0f, Controller(mira).movement);
        Controller(mira).AccelerometerMovement();
        Assert.Equal(-10f, Controller(mira).movement, 3);
        rig.Frames(2);
        Assert.Equal(-10f, body.Velocity.X, 3);
    }

    [Theory]
    [InlineData("Steer Left", -10f)]
    [InlineData("Steer Right", 10f)]
    public void HoldingAnOnScreenArrowSteersLikeTheKeys(string arrow, float speed)
    {
        using var rig = new ClimbRig(9);
        rig.StartClimb();
        var body = rig.Body!;
        // PressOn leaves the pointer down, so the steering lasts through the frames until
        // LiftPointer.
        rig.PressOn(arrow);
        rig.Frames(3);
        Assert.Equal(speed, body.Velocity.X, 3);
        rig.LiftPointer();
        rig.Frames(2);
        Assert.Equal(0f, body.Velocity.X, 3);
    }

    /// <summary>
    /// The exit points are not mirror images, 6.77 on the left and 6.98 on the right, so each row
    /// carries its own.
    /// </summary>
    [Theory]
    [InlineData(true, 7.2f, -6.77f)]
    [InlineData(false, -7.2f, 6.98f)]
    public void AClimberRunningIntoAnEdgeComesOutOfTheOtherKeepingItsVelocity(bool right, float at, float expected)
    {
        using var rig = new ClimbRig(4);
        rig.StartClimb();
        rig.Frames(5);
        var mira = rig.Named("Mira");
        var body = mira.GetComponent<Rigidbody2D>()!;
        var cameraY = rig.Named("Main Camera").Transform.Position.Y;
        // Starts off the plane at Z 0.5, so the zero found afterwards shows that the step put the
        // climber back on it.
        mira.Transform.Position = new Vector3(at, cameraY, 0.5f);
        // Steering off keeps the idle tilt from overwriting the movement, which feeds the body's
        // sideways speed on the physics step.
        Controller(mira).EnablePlayer(false);
        Controller(mira).movement = right ? 10f : -10f;
        body.Velocity = new Vector2(right ? 10f : -10f, 3f);
        rig.Engine.Step(0.02f);
        Assert.Equal(expected, mira.Transform.Position.X, 4);
        Assert.Equal(0f, mira.Transform.Position.Z);
        Assert.Equal(right ? 10f : -10f, body.Velocity.X, 3);

        // Anything not tagged "Player" passes through.
        var crate = new SceneObject("Crate") { Layer = Quillmere.Scenes.GoingUpScene.PlayerLayer };
        // PlayerLayer is set, so the missing tag is what makes the edge leave the crate alone.
        // With no gravity it stays where it is put, two units above the camera's height.
        crate.Transform.Position = new Vector3(at, cameraY + 2, 0);
        crate.AddComponent<Rigidbody2D>(b => b.GravityScale = 0f);
        crate.AddComponent<BoxCollider2D>(c => c.Size = Vector2.One);
        rig.Frames(2);
        Assert.Equal(at, crate.Transform.Position.X, 3);
    }

    [Fact]
    public void TheCameraEasesToTheClimbersHeightOnlyAndFollowsDownwardsToo()
    {
        using var rig = new ClimbRig(5);
        rig.StartClimb();
        var camera = rig.Named("Main Camera").Transform;
        var target = rig.Named("Mira").Find("Camera Target")!.Transform;
        var mira = rig.Named("Mira");
        // No gravity and no velocity hold the climber still, so the target's height is the same
        // when read after the frame.
        mira.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        mira.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        mira.Transform.Position = new Vector3(3f, -20f, 0f);
        var before = camera.Position;
        rig.Frames(1);
        // One frame closes a sixtieth of the gap, so a gap of 18 moves the camera 0.3.
        var expected = before.Y + (target.Position.Y - before.Y) * (1f / 60f);
        Assert.Equal(expected, camera.Position.Y, 3);
        Assert.Equal(before.X, camera.Position.X);
        Assert.Equal(before.Z, camera.Position.Z);
    }

    [Fact]
    public void ExitSceneWithoutAGameManagerOnlyLogs()
    {
        // Class-wide state from other tests is cleared first, as the case needs a run without a
        // game manager.
        Quillmere.Tests.Host.HostFixture.ResetClassWideState();
        using var log = Log.Capture();
        using var rig = new ClimbRig(6);
        rig.Tap("Back to the story");
        rig.Frames(2);
        Assert.Equal(new[] { "Exiting Going Up game" }, log.Texts.Where(t => t.Contains("Going Up")).ToArray());
        Assert.Equal("Going_Up", rig.Engine.Scenes.ActiveSceneName);
        Assert.True(rig.Named("Instructions").ActiveInHierarchy);
    }

    [Fact]
    public void RetryReloadsTheSceneAtTheInstructionsAndLeavingPutsTheTimeScaleBack()
    {
        using var rig = new ClimbRig(7);
        rig.StartClimb();
        rig.Seconds(1f);
        rig.Menu.RetryGame();
        // The reload takes effect in this frame, and the fresh scene pauses time again.
        rig.Frames(1);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Named("Instructions").ActiveInHierarchy);
        Assert.False(rig.Named("Platforms").ActiveInHierarchy);

        // The builder of this scene sets no time scale, so the 1 read afterwards comes from
        // leaving the paused climb.
        rig.Engine.Scenes.Register("Elsewhere", _ => new SceneObject("Elsewhere"));
        rig.Engine.Scenes.Load("Elsewhere");
        rig.Frames(1);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void TheKeyboardAndTheGamepadWorkTheMenus()
    {
        using var rig = new ClimbRig(8);
        // The main button of each screen has the focus as the screen appears.
        rig.Press(KeyCode.Return);
        Assert.True(rig.Named("Game Menu").ActiveInHierarchy);
        rig.Press(KeyCode.GamepadA);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Named("Mira").GetComponent<Going_Up_Player_Controller>()!.movementEnabled);
    }
}
