using System.Numerics;

using Quillmere.Host;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Games.RobotBuilder;

/// <summary>
/// Runs the Robot Builder: the difficulty choice, the two cameras, the three screens, dragging pieces
/// with the primary pointer, snapping, counting and the finished robot. The screens' buttons call
/// <see cref="StartGame"/>, <see cref="StartBuild"/> and <see cref="ExitScene"/> in the interface step
/// right after input is polled; the pointer is handled in the per-frame call. A press over the
/// interface belongs to the interface and picks no piece. The first live manager is <see cref="_"/>;
/// a later one removes its own object. Main thread only.
/// </summary>
public sealed class RobotGameManager : Component
{
    public enum BuildDifficulty
    {
        easy = 0,
        medium = 1,
        difficult = 2,
    }

    /// <summary>A renderer of the robot's model and the material it gets when the robot is complete.</summary>
    public sealed class RestoreMaterial
    {
        public MeshRenderer? renderer;
        public Material? material;
    }

    /// <summary>One robot: its pieces, viewpoints, platform, animation and how its places take the pieces.</summary>
    public sealed class RobotParameters
    {
        public PuzzlePieceCollection? puzzlePieceCollection;
        public SceneObject? cameraStartLocation;
        public SceneObject? cameraBuildLocation;
        public SceneObject? boxPlatform;
        public Animator? animator;
        public int numberOfPieces;
        public bool usingBones;
        public RestoreMaterial[] restoreMaterialList = Array.Empty<RestoreMaterial>();
    }

    public static RobotGameManager? _;

    public Camera? playerCamera;
    public Camera? startCamera;
    public Canvas? difficultyCanvas;
    public Canvas? startCanvas;
    public Canvas? exitCanvas;
    public AudioClip? robotJoinSound;
    public RobotParameters easyRobotParameters = new();
    public RobotParameters mediumRobotParameters = new();
    public RobotParameters hardRobotParameters = new();
    public RobotParameters? currentRobot;
    public float snapDistance = 0.1f;
    public int completionCount;
    public bool isMouseDragging;
    public SceneObject? target;
    public Vector3 screenPosition;
    public Vector3 offset;

    /// <summary>Shaken a little on every join and more on completion, when set.</summary>
    public PuzzleCameraControl? cameraControl;

    /// <summary>Plays its clip when the robot is complete, when set.</summary>
    public AudioSource? fanfare;

    private readonly List<RaycastHit> hits = new();

    protected internal override void OnCreated()
    {
        if (_ is { IsDestroyed: false } live && live != this)
        {
            Destroy(SceneObject);
            return;
        }
        _ = this;
        completionCount = 0;
    }

    protected internal override void OnDestroyed()
    {
        if (_ == this) _ = null;
    }

    /// <summary>Chooses the robot named by <paramref name="difficulty"/> ("easy", "medium" or "difficult", exactly) and shows its preview.</summary>
    public void StartGame(string difficulty)
    {
        var chosen = difficulty switch
        {
            nameof(BuildDifficulty.easy) => easyRobotParameters,
            nameof(BuildDifficulty.medium) => mediumRobotParameters,
            nameof(BuildDifficulty.difficult) => hardRobotParameters,
            _ => (RobotParameters?)null,
        };
        if (chosen == null) return;
        currentRobot = chosen;
        MoveCameraToStartPosition();
        if (startCamera != null) startCamera.Enabled = false;
        if (playerCamera != null) playerCamera.Enabled = true;
        difficultyCanvas?.SceneObject.SetActive(false);
        startCanvas?.SceneObject.SetActive(true);
    }

    /// <summary>Leaves the preview: the platform goes, the pieces go to their starting places, the camera to the build viewpoint.</summary>
    public void StartBuild()
    {
        startCanvas?.SceneObject.SetActive(false);
        if (currentRobot?.boxPlatform is { } box) DisableBoxPlatform(box);
        currentRobot?.puzzlePieceCollection?.MovePiecesToInitialPosition();
        MoveCameraToBuildPosition();
    }

    /// <summary>Back to the pages through the game manager.</summary>
    public void ExitScene()
    {
        if (GameManagerQuillmere.gameManager is { IsDestroyed: false } manager) manager.ReturnFromRobotBuilder();
        else Log.Warning("No game manager to return to");
    }

    public void MoveCameraToStartPosition() => MoveCameraTo(currentRobot?.cameraStartLocation);

    public void MoveCameraToBuildPosition() => MoveCameraTo(currentRobot?.cameraBuildLocation);

    /// <summary>The robot is complete: its model's materials come back (rigged robots), it starts to move and the end screen shows.</summary>
    public void FinishGame()
    {
        var robot = currentRobot;
        if (robot == null) return;
        if (robot.usingBones)
        {
            foreach (var restore in robot.restoreMaterialList)
                if (restore is { renderer: { } renderer, material: { } material }) renderer.Material = material;
            robot.puzzlePieceCollection?.DeactivatePieces();
        }
        if (robot.animator != null) robot.animator.Enabled = true;
        cameraControl?.Shake(PuzzleCameraControl.ShakeIntensity.Whole);
        if (fanfare is { Clip: not null }) fanfare.Play();
        exitCanvas?.SceneObject.SetActive(true);
    }

    /// <summary>Hides a platform and makes it non-solid.</summary>
    public static void DisableBoxPlatform(SceneObject box)
    {
        if (box.GetComponent<MeshRenderer>() is { } renderer) renderer.Enabled = false;
        if (box.GetComponent<Collider>() is { } collider) collider.Enabled = false;
    }

    protected internal override void OnUpdate()
    {
        var input = Engine.Input;
        if (input.PointerDown)
        {
            var overInterface = UiSystem.For(Engine).PointerOverUi;
            var camera = Camera.Main;
            target = camera != null && !overInterface ? Pick(camera, input.PointerPosition) : null;
            if (target != null && camera != null)
            {
                isMouseDragging = true;
                screenPosition = camera.WorldToScreenPoint(target.Transform.Position);
                offset = target.Transform.Position - PointerWorld(camera);
            }
        }
        if (input.PointerUp)
        {
            isMouseDragging = false;
        }
        else if (isMouseDragging && target is { IsDestroyed: false } dragged && Camera.Main is { } camera)
        {
            dragged.Transform.Position = PointerWorld(camera) + offset;
            CheckSnap(dragged);
        }
    }

    /// <summary>The first unregistered piece along the ray through <paramref name="screen"/>, skipping whatever else it meets.</summary>
    public SceneObject? Pick(Camera camera, Vector2 screen)
    {
        Physics3D.For(Engine).RaycastAll(camera.ScreenPointToRay(screen), hits);
        foreach (var hit in hits)
            if (hit.SceneObject.GetComponent<PuzzlePiece>() is { registered: false }) return hit.SceneObject;
        return null;
    }

    private Vector3 PointerWorld(Camera camera)
    {
        var pointer = Engine.Input.PointerPosition;
        return camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, screenPosition.Z));
    }

    private void CheckSnap(SceneObject dragged)
    {
        if (currentRobot == null) return;
        var piece = dragged.GetComponent<PuzzlePiece>();
        if (piece?.targetPiece == null) return;
        if (Vector3.Distance(dragged.Transform.Position, piece.targetPiece.Transform.Position) <= snapDistance) Register(piece);
    }

    private void Register(PuzzlePiece piece)
    {
        var robot = currentRobot!;
        var place = piece.targetPiece!;
        piece.registered = true;
        isMouseDragging = false;
        if (robot.usingBones)
        {
            piece.Transform.Position = place.Transform.Position;
            piece.Transform.Rotation = place.Transform.Rotation;
        }
        else
        {
            if (!piece.SceneObject.ActiveInHierarchy) return;
            var material = piece.GetComponent<MeshRenderer>()?.Material;
            piece.SceneObject.SetActive(false);
            if (material != null && place.GetComponent<MeshRenderer>() is { } placeRenderer) placeRenderer.Material = material;
        }
        if (piece.GetComponent<Collider>() is { } collider) collider.Enabled = false;
        if (robotJoinSound != null && GetComponent<AudioSource>() is { } source) source.Play();
        cameraControl?.Shake(PuzzleCameraControl.ShakeIntensity.SinglePiece);
        completionCount++;
        Log.Info("Placed {0} piece(s) of {1}", completionCount, robot.numberOfPieces);
        if (completionCount >= robot.numberOfPieces) FinishGame();
    }

    private void MoveCameraTo(SceneObject? location)
    {
        if (location == null || playerCamera == null) return;
        playerCamera.Transform.Position = location.Transform.Position;
        playerCamera.Transform.Rotation = location.Transform.Rotation;
    }
}
