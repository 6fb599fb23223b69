/*
 * Plays the workshop scene from difficulty choice to finished robot, through a RobotRig that turns
 * screen points into pointer, key, wheel and stick input and steps the engine frame by frame. Each
 * test makes its own rig, taps its way to the screen it needs, and reads the outcome from the
 * RobotGameManager, the pieces, the camera and the visible buttons. Order matters in the drags:
 * building moves the pieces to their starting places and the camera to its build location, so
 * screen points for a drag are measured after the Build tap. Input takes effect only when a frame
 * runs, which Tap, Drag, PadTo and PadButton do themselves.
 */
using System.Numerics;

using Quillmere.Games.RobotBuilder;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;
using Quillmere.Scenes;

namespace Quillmere.Tests.RobotBuilder;

/// <summary>The real workshop played with the pointer: choosing, the preview, building every robot, turning the camera.</summary>
[Collection(EngineCollection.Name)]
public sealed class WorkshopTests
{
    /// <summary>
    /// Each string is used twice: as the name of the card to tap and as the key for rig.Robot,
    /// where "difficult" reaches the default arm and gives hardRobotParameters.
    /// </summary>
    [Theory]
    [InlineData("easy")]
    [InlineData("medium")]
    [InlineData("difficult")]
    public void EveryPieceOfEveryRobotCanBeDraggedOntoItsPlaceFromTheBuildView(string difficulty)
    {
        // Capture starts before the rig exists, so the closing check for error lines covers
        // loading the scene as well as playing it.
        using var log = Log.Capture();
        using var rig = new RobotRig();
        rig.StartBuilding(difficulty);
        var robot = rig.Robot(difficulty);
        Assert.Same(robot, rig.Manager.currentRobot);
        var pieces = robot.puzzlePieceCollection!.puzzlePieces;
        Assert.Equal(pieces.Length, robot.numberOfPieces);
        var ui = UiSystem.For(rig.Engine);
        var camera = rig.MainCamera;

        // Counts the joins on the test's side, so completionCount and the log line are compared
        // after each drag and a piece counted twice or missed shows up at once.
        var placed = 0;
        foreach (var piece in pieces)
        {
            // It lies where building put it, in view, clear of the screen's controls, in the plane of its place.
            Assert.Equal(piece.initialPosition!.Transform.Position, piece.Transform.Position);
            var at = rig.OnScreen(piece.Transform.Position);
            var place = rig.OnScreen(piece.targetPiece!.Transform.Position);
            foreach (var p in new[] { at, place })
            {
                Assert.InRange(p.X, 0, rig.Engine.ScreenWidth);
                Assert.InRange(p.Y, 0, rig.Engine.ScreenHeight);
                Assert.Null(ui.RaycastTop(p));
            }
            // A drag supplies only X and Y on the screen, so it cannot make up a difference in
            // depth. The piece must already lie within 0.02 of its place's depth, in front or
            // behind.
            var depthGap = camera.WorldToScreenPoint(piece.Transform.Position).Z - camera.WorldToScreenPoint(piece.targetPiece.Transform.Position).Z;
            Assert.InRange(Math.Abs(depthGap), 0, 0.02f);
            // Picking is checked before the drag, so a piece hidden behind another one fails here
            // and not later as a missing snap.
            Assert.Same(piece.SceneObject, rig.Manager.Pick(camera, at));

            rig.Drag(piece);
            placed++;
            Assert.True(piece.registered, $"{difficulty}: {piece.Name} did not snap");
            Assert.Equal(placed, rig.Manager.completionCount);
            Assert.Contains($"Placed {placed} piece(s) of {robot.numberOfPieces}", log.Texts);
            // Once placed it can no longer be picked where it lies.
            Assert.NotSame(piece.SceneObject, rig.Manager.Pick(camera, place));
        }

        // No frames are run after the last drag, so the animator, the end screen and the fanfare
        // must all have started by the frame in which Drag lets the last piece go.
        Assert.True(robot.animator!.Enabled);
        Assert.True(rig.Manager.exitCanvas!.SceneObject.ActiveSelf);
        Assert.True(rig.Manager.fanfare!.IsPlaying);
        // Robots end in one of two ways. With bones, the whole piece collection is switched off
        // and each listed renderer has its own material instance back; without, the pieces are
        // switched off one by one.
        if (robot.usingBones)
        {
            Assert.False(robot.puzzlePieceCollection.SceneObject.ActiveSelf);
            Assert.All(robot.restoreMaterialList, r => Assert.Same(r.material, r.renderer!.Material));
        }
        else
        {
            Assert.All(pieces, p => Assert.False(p.SceneObject.ActiveSelf));
        }
        Assert.DoesNotContain(log.Lines, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Compares the robot before and after completion: the same half second passes both times, and
    /// only the placed pieces differ.
    /// </summary>
    [Fact]
    public void AFinishedRobotComesAliveItsGearsTurnAndItsEyesLightUp()
    {
        using var rig = new RobotRig();
        rig.StartBuilding("easy");
        var robot = rig.Robot("easy");
        var frame = robot.animator!.SceneObject.Find("Frame")!;
        var gear = frame.Find("Chest Gear")!.Transform;
        var head = frame.Find("Head Place")!.Transform;
        var eye = frame.Find("Eye")!.GetComponent<MeshRenderer>()!.Material;
        var (gearBefore, headBefore) = (gear.LocalRotation, head.LocalRotation);
        // With nothing placed yet, time alone must not move the gear, which shows that the later
        // motion comes from finishing the robot.
        rig.Seconds(0.5f);
        Assert.Equal(gearBefore, gear.LocalRotation);
        Assert.Equal(Color.Black, eye.Emission with { R = 0, G = 0, B = 0 });
        foreach (var piece in robot.puzzlePieceCollection!.puzzlePieces) rig.Drag(piece);
        rig.Seconds(0.5f);
        Assert.NotEqual(gearBefore, gear.LocalRotation);
        Assert.NotEqual(headBefore, head.LocalRotation);
        // The eye's material was fetched before building, so the glow has to be set on that same
        // instance; a replacement put on the renderer would leave this colour unchanged.
        Assert.Equal(RobotArt.EyeGlow, eye.Color);
        // The places took the pieces' looks: none glows blue any more.
        Assert.All(robot.puzzlePieceCollection.puzzlePieces, p => Assert.DoesNotContain(p.targetPiece!.GetComponent<MeshRenderer>()!.Material.Color, RobotArt.BlueprintTones));
    }

    /// <summary>
    /// Tries the same drag on the choice screen and on the preview, then taps Build to show what
    /// that step changes.
    /// </summary>
    [Fact]
    public void TheChoiceAndThePreviewKeepThePointerOffTheRobotsOnShow()
    {
        using var rig = new RobotRig();
        var piece = rig.Robot("easy").puzzlePieceCollection!.puzzlePieces[0];
        // Taken before both drags, so the one position check further down covers both. Each drag
        // aims half a unit to the side, so a piece that was really taken would end up somewhere
        // else.
        var before = piece.Transform.Position;
        rig.Drag(piece, before + new Vector3(0.5f, 0, 0));
        Assert.Null(rig.Manager.target);
        rig.Tap("easy");
        Assert.True(rig.Manager.startCanvas!.SceneObject.ActiveSelf);
        Assert.False(rig.Manager.difficultyCanvas!.SceneObject.ActiveSelf);
        rig.Drag(piece, before + new Vector3(0.5f, 0, 0));
        Assert.Null(rig.Manager.target);
        Assert.Equal(before, piece.Transform.Position);
        Assert.Equal(0, rig.Manager.completionCount);
        // Building sends the piece to the bench, the crate goes, the camera faces the robot.
        rig.Tap("Build");
        Assert.Equal(piece.initialPosition!.Transform.Position, piece.Transform.Position);
        // Renderer and collider are separate switches: with only the renderer off, an unseen crate
        // could still be hit by rays.
        Assert.False(rig.Robot("easy").boxPlatform!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(rig.Robot("easy").boxPlatform!.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(rig.Robot("easy").cameraBuildLocation!.Transform.Position, rig.MainCamera.Transform.Position);
    }

    /// <summary>
    /// Moves the camera by button, key and wheel in turn, each from where the last one left it, so
    /// the final recentring has to undo all three together.
    /// </summary>
    [Fact]
    public void ArrowButtonsKeysAndTheWheelTurnTheCameraAndTheCentreButtonBringsItBack()
    {
        using var rig = new RobotRig();
        rig.StartBuilding("medium");
        var camera = rig.MainCamera.Transform;
        var home = camera.Position;
        var centre = rig.CameraControl.cameraTarget!.Transform.Position;
        // Reads the live camera position at each call, so the same function gives the starting
        // radius and the one after turning.
        float Distance() => Vector3.Distance(camera.Position, centre);
        var radius = Distance();

        var right = RobotRig.Centre(rig.VisibleButton("Turn Right"));
        // The button is held down for half a second instead of tapped, because turning goes on
        // while it is pressed.
        rig.PointerDown(right);
        rig.Seconds(0.5f);
        rig.PointerUp(right);
        rig.Frames(1);
        Assert.True(camera.Position.X > home.X + 1f, $"camera at {camera.Position}");
        // Equal to three decimals: turning moves the camera round the target without coming closer
        // or going further away.
        Assert.Equal(radius, Distance(), 3);
        Assert.Null(rig.Manager.target);

        var turned = camera.Position;
        rig.Hold(KeyCode.UpArrow);
        rig.Seconds(0.5f);
        rig.Release(KeyCode.UpArrow);
        rig.Frames(1);
        Assert.True(camera.Position.Y > turned.Y + 0.5f);

        var raised = camera.Position;
        rig.Wheel(-2);
        rig.Frames(1);
        Assert.NotEqual(raised, camera.Position);

        rig.Tap("Centre View");
        Assert.Equal(home, camera.Position);
    }

    /// <summary>
    /// Uses stick and A button alone. The pad's pointer has to travel to each goal, and PadTo stops
    /// within 3 pixels of it, so buttons and snapping must work from that near.
    /// </summary>
    [Fact]
    public void TheGamepadAloneChoosesBuildsAndLeaves()
    {
        using var rig = new RobotRig();
        void Press(string button)
        {
            rig.PadTo(RobotRig.Centre(rig.VisibleButton(button)));
            rig.PadButton(true);
            rig.PadButton(false);
        }
        Press("easy");
        Press("Build");
        var robot = rig.Robot("easy");
        foreach (var piece in robot.puzzlePieceCollection!.puzzlePieces)
        {
            rig.PadTo(rig.OnScreen(piece.Transform.Position));
            rig.PadButton(true);
            // Checked between button down and button up, the only time a piece is held; the stick
            // then carries it while A stays pressed.
            Assert.Same(piece.SceneObject, rig.Manager.target);
            rig.PadTo(rig.OnScreen(piece.targetPiece!.Transform.Position));
            rig.PadButton(false);
            Assert.True(piece.registered, $"{piece.Name} did not snap");
            rig.Seconds(0.4f);
        }
        Assert.True(rig.Manager.exitCanvas!.SceneObject.ActiveSelf);
        Assert.True(rig.Engine.FindComponent<RobotCursor>()!.arrow!.SceneObject.ActiveSelf);
        var back = rig.VisibleButton(RobotBuilderScene.BackButton);
        var clicked = false;
        // Adds a listener of its own, so the press can be observed on the button itself, without
        // depending on where leaving leads.
        back.OnClick.AddListener(() => clicked = true);
        Press(RobotBuilderScene.BackButton);
        Assert.True(clicked);
    }

    [Fact]
    public void ANewVisitStartsOverWithItsOwnManager()
    {
        using var rig = new RobotRig();
        rig.StartBuilding("easy");
        rig.Drag(rig.Robot("easy").puzzlePieceCollection!.puzzlePieces[0]);
        // Keeps the old manager by reference, because rig.Manager searches by tag at each read and
        // finds the new one after the reload.
        var first = rig.Manager;
        Assert.Equal(1, first.completionCount);
        Assert.Same(first, RobotGameManager._);

        rig.Engine.Scenes.LoadNow(Quillmere.Host.SceneNames.RobotBuilder);
        rig.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Same(rig.Manager, RobotGameManager._);
        Assert.Equal(0, rig.Manager.completionCount);
        Assert.Null(rig.Manager.currentRobot);
        Assert.True(rig.Manager.difficultyCanvas!.SceneObject.ActiveSelf);
        // A second manager in the same scene removes its own object.
        var extra = new SceneObject("Second Manager").AddComponent<RobotGameManager>();
        // Gives the extra manager a frame in which to remove itself; the static reference must
        // still point to the first one afterwards.
        rig.Frames(1);
        Assert.True(extra.SceneObject.IsDestroyed);
        Assert.Same(rig.Manager, RobotGameManager._);
    }

    /// <summary>
    /// Checks the effects right after the release, then again two seconds later, when text and
    /// emission must be exactly what they were.
    /// </summary>
    [Fact]
    public void APartJoiningFlashesGoldAndIsCheeredThenAllSettles()
    {
        using var rig = new RobotRig();
        rig.StartBuilding("medium");
        var hint = rig.Engine.Find("Hint")!.GetComponent<Label>()!;
        var calm = hint.Text;
        var piece = rig.Robot("medium").puzzlePieceCollection!.puzzlePieces[1];
        var material = piece.GetComponent<MeshRenderer>()!.Material;
        var own = material.Emission;
        rig.Drag(piece);
        Assert.NotEqual(calm, hint.Text);
        // The flash is measured on the red channel against the piece's own emission, so a part
        // that already glows a little does not pass by itself.
        Assert.True(material.Emission.R > own.R + 0.2f, $"no flash: {material.Emission}");
        rig.Seconds(2f);
        Assert.Equal(calm, hint.Text);
        Assert.Equal(own, material.Emission);
    }

    /// <summary>
    /// Picks one robot, goes back and picks another: the first choice must be forgotten and the
    /// cards must work again.
    /// </summary>
    [Fact]
    public void ThePreviewCanGoBackToTheChoiceOfRobot()
    {
        using var rig = new RobotRig();
        rig.Tap("difficult");
        rig.Tap("Other Robot");
        rig.Frames(1);
        Assert.Null(rig.Manager.currentRobot);
        Assert.True(rig.VisibleButton("easy").Interactable);
        rig.Tap("easy");
        Assert.Same(rig.Robot("easy"), rig.Manager.currentRobot);
    }

    [Fact]
    public void EveryScreenOffersTheWayBackToTheStory()
    {
        using var rig = new RobotRig();
        Assert.True(rig.VisibleButton(RobotBuilderScene.BackButton).Interactable);
        rig.Tap("difficult");
        Assert.True(rig.VisibleButton(RobotBuilderScene.BackButton).Interactable);
        rig.Tap("Build");
        Assert.True(rig.VisibleButton(RobotBuilderScene.BackButton).Interactable);
        foreach (var piece in rig.Robot("difficult").puzzlePieceCollection!.puzzlePieces) rig.Drag(piece);
        // VisibleButton takes the first match and would not notice a second one, so the end screen
        // is checked for exactly one visible back button.
        Assert.Single(rig.Engine.FindComponents<Button>(), b => b.Name == RobotBuilderScene.BackButton && b.Visible);
    }
}
