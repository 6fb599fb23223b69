/*
 * Checks how RobotGameManager picks, drags, snaps and counts pieces, and how it switches canvases
 * and cameras. The constructor builds the shared bench and steps one frame; a test then usually
 * calls Robot to fill the easy slot and StartGame to choose it. Input is queued by Frame and
 * handed to the engine by Poll during the next step, so Press, MoveTo and Release take one frame
 * each, and Place chains the three. Screen turns world positions into the pixels those helpers
 * need.
 */
using System.Numerics;

using Quillmere.Games.RobotBuilder;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Tests.RobotBuilder;

/// <summary>
/// The manager's rules on a small bench: an orthographic camera looking along +z at the origin (so a
/// pointer held still leaves a piece exactly where it is), pieces in a row with their places, and the
/// pointer driven through the engine's input poll.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AssemblyRuleTests : IDisposable, IInputSource
{
    /// <summary>
    /// The pixel over the world origin. The snap test presses here on a piece centred at zero, so
    /// the drag has no offset to add.
    /// </summary>
    private static readonly Vector2 Middle = new(640, 360);

    private readonly Engine engine = new();
    /// <summary>
    /// Input actions waiting for the next poll, in the order they were queued.
    /// </summary>
    private readonly List<Action<IInputSink>> pending = new();
    private readonly LogCapture log = Log.Capture();
    private readonly RobotGameManager manager;
    private readonly Camera camera;
    private readonly Canvas difficulty;
    private readonly Canvas start;
    private readonly Canvas exit;
    private readonly Animator animator;

    public AssemblyRuleTests()
    {
        // The test instance is itself the input source, so each engine step calls Poll below.
        engine.Input.AddSource(this);
        using (engine.BeginBuild())
        {
            var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
            cameraObject.Transform.Position = new Vector3(0, 0, -10);
            camera = cameraObject.AddComponent<Camera>(c =>
            {
                c.Orthographic = true;
                c.OrthographicSize = 5f;
            });
            difficulty = UiBuilder.Canvas("Difficulty");
            start = UiBuilder.Canvas("Start");
            exit = UiBuilder.Canvas("Exit");
            // Both canvases begin hidden and the animator begins disabled, so a later check that
            // one is on shows that the manager switched it.
            start.SceneObject.SetActive(false);
            exit.SceneObject.SetActive(false);
            animator = new SceneObject("Robot").AddComponent<Animator>(a => a.AddState("Alive"));
            animator.Enabled = false;
            var managerObject = new SceneObject("Manager");
            managerObject.AddComponent<AudioSource>(s => s.Clip = Synth.Beep());
            manager = managerObject.AddComponent<RobotGameManager>(m =>
            {
                m.playerCamera = camera;
                m.difficultyCanvas = difficulty;
                m.startCanvas = start;
                m.exitCanvas = exit;
                m.robotJoinSound = Synth.Beep();
            });
        }
        // One frame passes before any test body, so tests act on a scene that is already running.
        engine.StepFrames(1);
    }

    void IInputSource.Poll(IInputSink sink, InputClock clock)
    {
        // The queue is copied and emptied before the actions run, so each is delivered once, and
        // one that queued another would leave it for the next poll instead of disturbing this
        // loop.
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var e in batch) e(sink);
    }

    public void Dispose()
    {
        // The log capture is released last, so it is still in place while the engine shuts down.
        engine.Dispose();
        log.Dispose();
    }

    /// <summary>A robot of <paramref name="count"/> pieces in a row along x at the origin's depth, each with its place 0.5 above it.</summary>
    private RobotGameManager.RobotParameters Robot(int count, bool usingBones = false, int? needed = null)
    {
        var collection = new SceneObject("Pieces").AddComponent<PuzzlePieceCollection>();
        var pieces = new List<PuzzlePiece>();
        // Pieces stand one unit apart from x = -2, so Robot(3) gives -2, -1 and 0. Their colliders
        // are 0.3 wide, which leaves gaps between them, and each place is 0.5 away, well beyond
        // the snap distance of 0.1, so no piece begins in place.
        for (var i = 0; i < count; i++)
        {
            var place = new SceneObject("Place " + i);
            place.Transform.Position = new Vector3(i - 2, 0.5f, 0);
            // The tilt gives the place a rotation its piece lacks, so a check of equal rotations
            // can pass only if the snap copies it.
            place.Transform.Rotation = QuaternionEx.FromEuler(0, 0, 30);
            place.AddComponent<MeshRenderer>(r => r.Material = new Material(Color.Blue));
            var piece = new SceneObject("Piece " + i, collection.SceneObject);
            piece.Transform.Position = new Vector3(i - 2, 0, 0);
            piece.AddComponent<MeshRenderer>(r => r.Material = new Material(Color.Red));
            piece.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f));
            pieces.Add(piece.AddComponent<PuzzlePiece>(p => p.targetPiece = place));
        }
        collection.puzzlePieces = pieces.ToArray();
        // Without needed, the robot is finished when every piece is placed; a smaller number
        // leaves spare pieces to place after the finish.
        var robot = new RobotGameManager.RobotParameters
        {
            puzzlePieceCollection = collection,
            animator = animator,
            numberOfPieces = needed ?? count,
            usingBones = usingBones,
        };
        // Filling the easy slot is what makes StartGame("easy") choose this robot. Until that call
        // the pieces are in the scene but no robot is current.
        manager.easyRobotParameters = robot;
        return robot;
    }

    private Vector2 Screen(Vector3 world)
    {
        // The depth in Z is dropped because the pointer calls take only pixels.
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private void Frame(Action<IInputSink>? input = null)
    {
        // Queued before the step, so the action is polled within that same frame. With no input
        // the frame simply passes, the pointer staying as it was.
        if (input != null) pending.Add(input);
        engine.StepFrames(1);
    }

    private void Press(Vector2 at) => Frame(s => s.PointerDown(at.X, at.Y));

    private void MoveTo(Vector2 at) => Frame(s => s.PointerMove(at.X, at.Y));

    private void Release(Vector2 at) => Frame(s => s.PointerUp(at.X, at.Y));

    private void Place(PuzzlePiece piece)
    {
        // The piece is grabbed at its centre, so moving the pointer over the place brings the
        // piece's centre there too. The snap needs no release; the last step ends the press so
        // that the next Place can begin a new one.
        var from = Screen(piece.Transform.Position);
        Press(from);
        MoveTo(Screen(piece.targetPiece!.Transform.Position));
        Release(Screen(piece.targetPiece.Transform.Position));
    }

    [Fact]
    public void APieceDroppedShortStaysWhereItWasReleasedAndTheGrabPointStaysUnderThePointer()
    {
        var piece = Robot(1).puzzlePieceCollection!.puzzlePieces[0];
        piece.initialPosition = new SceneObject("Start Spot");
        manager.StartGame("easy");
        // Grabbed off-centre: the point under the pointer keeps under it.
        var grab = Screen(piece.Transform.Position) + new Vector2(10, 5);
        // The vector from the grabbed point to the piece's centre, taken at depth 10 because the
        // camera is at z = -10 and the pieces are at z = 0. Adding it to the world point under the
        // drop pixel gives the expected centre.
        var offset = piece.Transform.Position - camera.ScreenToWorldPoint(new Vector3(grab, 10));
        Press(grab);
        Assert.True(manager.isMouseDragging);
        // Pixel y grows downwards, so minus 20 lifts the piece towards its place, but not far
        // enough to snap.
        var drop = grab + new Vector2(0, -20);
        MoveTo(drop);
        Release(drop);
        // A further frame after the release shows that the piece no longer follows the pointer.
        Frame();
        Assert.False(manager.isMouseDragging);
        Assert.False(piece.registered);
        var expected = camera.ScreenToWorldPoint(new Vector3(drop, 10)) + offset;
        Assert.True(Vector3.Distance(expected, piece.Transform.Position) < 1e-4f, $"piece at {piece.Transform.Position}, expected {expected}");
        // These bounds confirm that the piece really rose, yet stopped short of its place at 0.5.
        Assert.True(piece.Transform.Position.Y is > 0.1f and < 0.5f);
        // Dragging must keep the piece's distance from the camera, still 10 as at the start.
        Assert.Equal(10f, camera.WorldToScreenPoint(piece.Transform.Position).Z, 4);
    }

    /// <summary>
    /// The limit is tested from both sides: a gap of exactly 0.1 snaps, while 0.10001 leaves the
    /// piece in the hand.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.05f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.10001f, false)]
    [InlineData(0.3f, false)]
    public void APieceSnapsWithinATenthOfAUnitOfItsPlaceInclusive(float gap, bool snaps)
    {
        var robot = Robot(1);
        var piece = robot.puzzlePieceCollection!.puzzlePieces[0];
        // The place lies gap units to the right of the piece at its centre, which the pointer holds still.
        piece.Transform.Position = Vector3.Zero;
        piece.targetPiece!.Transform.Position = new Vector3(gap, 0, 0);
        manager.StartGame("easy");
        Press(Middle);
        // The button is still down here, so a snap is decided during the drag and not on release.
        // A gap of 0.05 gives registered, no drag and a count of 1; a gap of 0.3 gives not
        // registered, still dragging and 0.
        Frame();
        Assert.Equal(snaps, piece.registered);
        Assert.Equal(!snaps, manager.isMouseDragging);
        Assert.Equal(snaps ? 1 : 0, manager.completionCount);
    }

    [Fact]
    public void BeforeARobotIsChosenAPieceMovesButNeverSnaps()
    {
        var piece = Robot(1).puzzlePieceCollection!.puzzlePieces[0];
        // StartGame is left out on purpose. The piece ends less than 0.05 from its place, a
        // distance that would snap with a robot chosen, so only the missing robot explains the
        // result.
        Place(piece);
        Assert.False(piece.registered);
        Assert.True(Vector3.Distance(piece.Transform.Position, piece.targetPiece!.Transform.Position) < 0.05f);
        Assert.Equal(0, manager.completionCount);
    }

    [Fact]
    public void ARayThatMeetsSceneryFirstStillPicksThePieceBehindIt()
    {
        var piece = Robot(1).puzzlePieceCollection!.puzzlePieces[0];
        var wall = new SceneObject("Scenery");
        // Two units nearer the camera than the piece, and wide enough to cover it.
        wall.Transform.Position = piece.Transform.Position - new Vector3(0, 0, 2);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(3, 3, 0.2f));
        engine.StepFrames(1);
        var at = Screen(piece.Transform.Position);
        var hits = Physics3D.RaycastAllFromCamera(camera, at);
        // Confirms that the ray does meet the wall before the piece; otherwise the pick below
        // would prove nothing.
        Assert.Equal(new[] { "Scenery", piece.Name }, hits.Select(h => h.SceneObject.Name));
        Press(at);
        Assert.Same(piece.SceneObject, manager.target);
        Assert.True(manager.isMouseDragging);
    }

    [Fact]
    public void PlacedPiecesAreNeverPickedAndAPressOnNothingDragsNothing()
    {
        // With bones a placed piece stays active, so it is the disabled collider, not a hidden
        // object, that keeps the second press from finding it.
        var robot = Robot(3, usingBones: true);
        var pieces = robot.puzzlePieceCollection!.puzzlePieces;
        manager.StartGame("easy");
        Place(pieces[0]);
        Assert.True(pieces[0].registered);
        Assert.False(pieces[0].GetComponent<BoxCollider>()!.Enabled);
        Press(Screen(pieces[0].Transform.Position));
        Assert.Null(manager.target);
        Assert.False(manager.isMouseDragging);
        Release(Middle);

        // Marked registered but still solid, in front of a free piece: the free one is picked.
        pieces[1].registered = true;
        // One unit deeper along the same line of sight, so a single ray passes through both
        // pieces.
        pieces[2].Transform.Position = pieces[1].Transform.Position + new Vector3(0, 0, 1);
        engine.StepFrames(1);
        Press(Screen(pieces[1].Transform.Position));
        Assert.Same(pieces[2].SceneObject, manager.target);
        Release(Middle);

        // A pixel near the corner, away from the row. The previous press had set a target, so null
        // here also shows that a press on nothing clears it.
        Press(new Vector2(5, 5));
        Assert.Null(manager.target);
    }

    [Fact]
    public void WithoutAMainCameraAPressPicksNothing()
    {
        var piece = Robot(1).puzzlePieceCollection!.puzzlePieces[0];
        // The pixel is worked out while the camera is still on, so the press lands exactly where
        // the piece was seen.
        var at = Screen(piece.Transform.Position);
        camera.Enabled = false;
        Press(at);
        Assert.Null(manager.target);
        Assert.False(manager.isMouseDragging);
    }

    [Fact]
    public void ARiggedRobotKeepsItsPiecesWhereTheySnappedAndRestoresItsModelAtTheEnd()
    {
        var robot = Robot(2, usingBones: true);
        var pieces = robot.puzzlePieceCollection!.puzzlePieces;
        var finished = new Material(Color.Yellow);
        // The second piece's place doubles as the part of the finished model whose material is to
        // be restored.
        var modelPart = pieces[1].targetPiece!.GetComponent<MeshRenderer>()!;
        robot.restoreMaterialList = new[] { new RobotGameManager.RestoreMaterial { renderer = modelPart, material = finished } };
        manager.StartGame("easy");
        Place(pieces[0]);
        // Exact equality: the snap copies the place's position and rotation rather than leaving
        // the piece merely within reach of it.
        Assert.Equal(pieces[0].targetPiece!.Transform.Position, pieces[0].Transform.Position);
        Assert.Equal(pieces[0].targetPiece!.Transform.Rotation, pieces[0].Transform.Rotation);
        Assert.True(pieces[0].SceneObject.ActiveSelf);
        Assert.True(manager.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Contains("Placed 1 piece(s) of 2", log.Texts);
        Assert.False(exit.SceneObject.ActiveSelf);

        // The second of two needed pieces triggers the finish: the material is restored, the whole
        // collection is hidden at once, the animator runs and the exit canvas appears.
        Place(pieces[1]);
        Assert.Contains("Placed 2 piece(s) of 2", log.Texts);
        Assert.Same(finished, modelPart.Material);
        Assert.False(robot.puzzlePieceCollection.SceneObject.ActiveSelf);
        Assert.True(animator.Enabled);
        Assert.True(exit.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnUnriggedRobotHidesEachPlacedPieceAndItsPlaceTakesThePiecesMaterial()
    {
        var robot = Robot(2);
        var piece = robot.puzzlePieceCollection!.puzzlePieces[0];
        // Kept by reference before placing, because the check below asks for the same material
        // object on the place, not one of equal colour.
        var material = piece.GetComponent<MeshRenderer>()!.Material;
        var placePosition = piece.targetPiece!.Transform.Position;
        manager.StartGame("easy");
        Place(piece);
        Assert.True(piece.registered);
        Assert.False(piece.SceneObject.ActiveSelf);
        Assert.Same(material, piece.targetPiece.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(placePosition, piece.targetPiece.Transform.Position);
        Assert.Equal(1, manager.completionCount);
    }

    [Fact]
    public void TheFifthPlacementFinishesAndEveryLaterOneFinishesAgain()
    {
        var robot = Robot(7, needed: 5);
        var pieces = robot.puzzlePieceCollection!.puzzlePieces;
        manager.StartGame("easy");
        // Four of five must change nothing, which fixes the finish to the fifth placement.
        for (var i = 0; i < 4; i++) Place(pieces[i]);
        Assert.False(exit.SceneObject.ActiveSelf);
        Assert.False(animator.Enabled);
        Place(pieces[4]);
        Assert.True(exit.SceneObject.ActiveSelf);
        Assert.True(animator.Enabled);
        Assert.Contains("Placed 5 piece(s) of 5", log.Texts);

        foreach (var i in new[] { 5, 6 })
        {
            // The effects of the previous finish are undone first, so seeing them again proves
            // that this placement caused them. The count runs past the number needed: "Placed 6
            // piece(s) of 5", then 7.
            exit.SceneObject.SetActive(false);
            animator.Enabled = false;
            Place(pieces[i]);
            Assert.True(exit.SceneObject.ActiveSelf);
            Assert.True(animator.Enabled);
            Assert.Contains($"Placed {i + 1} piece(s) of 5", log.Texts);
        }
    }

    /// <summary>
    /// Names must match exactly, including case and spaces. The name "hard" fails too, because the
    /// hard robot is chosen by "difficult".
    /// </summary>
    [Theory]
    [InlineData("Easy")]
    [InlineData("EASY")]
    [InlineData("hard")]
    [InlineData("")]
    [InlineData(" easy")]
    public void ANameThatIsNoDifficultyChoosesNothingAndChangesNoScreen(string name)
    {
        Robot(1).cameraStartLocation = new SceneObject("Preview Spot");
        // The preview spot is away from the camera's own position, so a robot chosen by mistake
        // would show as a moved camera.
        manager.easyRobotParameters.cameraStartLocation!.Transform.Position = new Vector3(3, 3, 3);
        manager.StartGame(name);
        Assert.Null(manager.currentRobot);
        Assert.True(difficulty.SceneObject.ActiveSelf);
        Assert.False(start.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.Position);
    }

    [Theory]
    [InlineData("easy")]
    [InlineData("medium")]
    [InlineData("difficult")]
    public void EachDifficultyChoosesItsRobotAndShowsItsPreview(string name)
    {
        var robots = new[] { manager.easyRobotParameters, manager.mediumRobotParameters, manager.hardRobotParameters };
        for (var i = 0; i < robots.Length; i++)
        {
            robots[i].cameraStartLocation = new SceneObject("Preview " + i);
            // Each preview has its own x, so the camera's position tells which robot was used:
            // "medium" has index 1 and must put the camera at (1, 1, -4).
            robots[i].cameraStartLocation!.Transform.Position = new Vector3(i, 1, -4);
        }
        // A second camera stands in as the start view; choosing a robot must turn it off and leave
        // the player's camera on.
        var other = new SceneObject("Start Camera").AddComponent<Camera>();
        manager.startCamera = other;
        manager.StartGame(name);
        var index = Array.IndexOf(new[] { "easy", "medium", "difficult" }, name);
        Assert.Same(robots[index], manager.currentRobot);
        Assert.Equal(new Vector3(index, 1, -4), camera.Transform.Position);
        Assert.False(other.Enabled);
        Assert.True(camera.Enabled);
        Assert.False(difficulty.SceneObject.ActiveSelf);
        Assert.True(start.SceneObject.ActiveSelf);
    }

    [Fact]
    public void StartBuildSkipsWhatARobotLacksAndMovesOnlyActivePieces()
    {
        var robot = Robot(2);
        var pieces = robot.puzzlePieceCollection!.puzzlePieces;
        foreach (var p in pieces)
        {
            p.initialPosition = new SceneObject("Spot");
            p.initialPosition.Transform.Position = new Vector3(4, -3, 0);
        }
        // The inactive piece has the same kind of starting spot as the active one, so being
        // inactive is the only reason it stays at (-1, 0, 0).
        pieces[1].SceneObject.SetActive(false);
        manager.StartGame("easy");
        manager.StartBuild();
        Assert.Equal(new Vector3(4, -3, 0), pieces[0].Transform.Position);
        Assert.NotEqual(new Vector3(4, -3, 0), pieces[1].Transform.Position);
        Assert.False(start.SceneObject.ActiveSelf);
        // This robot has no camera location, so neither StartGame nor StartBuild moves the camera.
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.Position);
    }
}
