using System.Numerics;

using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Services;

using VantriGames;

namespace Quillmere.Games.RiverCanoe;

/// <summary>
/// The river canoe game's owner, on the object that carries the canoe (its child "Canoe with Girl"):
/// every physics step the canoe drifts down <see cref="riverSpline"/> at <see cref="canoeSpeed"/>, steers
/// sideways with the "Horizontal" axis or the on-screen arrows, bounces off the banks, and the camera
/// blends between its low and high viewpoints with the "Vertical" axis. The rules (contacts, the
/// set-back, the end of the river) are in the other half of this class. The game is frozen until
/// <see cref="StartGame"/> and again after every way out of a run. Main thread only.
/// </summary>
public sealed partial class CanoeDodgingController : Component, ITrigger3DListener, ITriggerStay3DListener, IContact3DListener
{
    /// <summary>The debounce length in physics steps.</summary>
    public const int debounceFrames = 5;

    /// <summary>Speed along the river, world units per second; set by <see cref="StartGame"/>.</summary>
    public static float canoeSpeed = 1f;

    /// <summary>Offset units per second at full deflection; set by <see cref="StartGame"/>.</summary>
    public static float horizontalSensitivity = 1f;

    /// <summary>Fish caught in this run; they come back at the next <see cref="StartGame"/>.</summary>
    public static List<SceneObject> inactiveFish = new();

    /// <summary>The audio source on the controller's object.</summary>
    public static AudioSource? backgroundMusic;

    private static CanoeDodgingController? controller;
    private static bool freeze = true;

    /// <summary>The river's middle line; set in the scene.</summary>
    public Spline? riverSpline;

    public float cameraSensitivity = 1f;

    /// <summary>The object sits this far below the river path.</summary>
    public float verticalOffset = 2f;

    public SceneObject? cameraLowPosition;
    public SceneObject? cameraHighPosition;

    public float currentOffsetFromMiddle;
    public float currentSplineParam;
    public float currentCameraParam = 0.5f;

    /// <summary>How far a bank contact pushes the offset.</summary>
    public float bounce = 0.5f;

    public ResetLevel? resetLevel;
    public AudioClip? endOfGameMusic;
    public int collisionDebounce;
    public string obstacleTag = "Obstacle";

    public Transform? canoeTransform;
    public ArrowButtonInput? arrowButtonInput;
    public Camera? canoeCamera;
    public SceneObject? guardPoints;

    /// <summary>The scene's instance (the newest controller created).</summary>
    public static CanoeDodgingController? Controller => controller;

    /// <summary>While true the canoe, the camera and the debounce counter stand still.</summary>
    public static bool Freeze
    {
        get => freeze;
        set => freeze = value;
    }

    /// <summary>Starts a run at the chosen difficulty: the difficulty panel's close callback.</summary>
    public static void StartGame()
    {
        var level = Difficulty.currentLevel;
        Log.Info("CanoeDodgingController.StartGame called with difficulty level {0}", level);
        switch (level)
        {
            case Difficulty.Level.easy:
                canoeSpeed = 5f;
                Fish.speedUp = 1f;
                horizontalSensitivity = 10f;
                RemoveHardObstacles.DoRemoveObstacles();
                break;
            case Difficulty.Level.medium:
                canoeSpeed = 10f;
                Fish.speedUp = 2f;
                horizontalSensitivity = 20f;
                break;
            default:
                canoeSpeed = 20f;
                Fish.speedUp = 3f;
                horizontalSensitivity = 20f;
                break;
        }
        foreach (var fish in inactiveFish)
            if (!fish.IsDestroyed) fish.SetActive(true);
        inactiveFish.Clear();
        ScoreCounter.SetCounter(0, false);
        freeze = false;
        if (backgroundMusic is { IsDestroyed: false } music && !music.IsPlaying) music.Play();
    }

    protected internal override void OnCreated()
    {
        controller = this;
        // Neither list may keep objects of an earlier visit to the scene.
        inactiveFish.Clear();
        Obstacle.sunkObstacles.Clear();
        PassArrowInput.ControllerInput = () => Controller is { IsDestroyed: false } c ? c.GetComponent<ArrowButtonInput>() : null;
    }

    protected internal override void OnStarted()
    {
        arrowButtonInput = GetComponent<ArrowButtonInput>();
        canoeCamera = FindCamera(SceneObject);
        if (canoeCamera == null) Log.Error("CanoeDodgingController couldn't find Camera component!");
        backgroundMusic = GetComponent<AudioSource>();
        guardPoints = SceneObject.Find("Canoe with Girl/canoe/Guard Points");
        canoeTransform = FindBelow(SceneObject, "Canoe with Girl")?.Transform;
        if (canoeTransform?.SceneObject.GetComponent<PassCollisionUp>() is { } relay)
        {
            relay.doOnTriggerEnter = other => OnContact(other.SceneObject);
            relay.doOnCollisionEnter = collision => OnContact(collision.OtherObject);
        }
        GetComponent<Animator>()?.SetTrigger("Start");
    }

    protected internal override void OnPhysicsStep()
    {
        if (freeze) return;
        if (collisionDebounce > 0) collisionDebounce--;
        var dt = Engine.Time.DeltaTime;
        var path = riverSpline?.Path;
        var p = path != null ? path.ParameterAt(path.LengthAt(currentSplineParam) + canoeSpeed * dt) : currentSplineParam;

        float h;
        if (arrowButtonInput is { IsDestroyed: false } arrows && (arrows.leftButttonPressed || arrows.rightButtonPressed))
            h = (arrows.rightButtonPressed ? 1f : 0f) - (arrows.leftButttonPressed ? 1f : 0f);
        else
            h = Engine.Input.GetAxis("Horizontal");
        currentOffsetFromMiddle += h * horizontalSensitivity * dt;
        MoveCanoeToPoint(p);

        currentCameraParam = Math.Clamp(currentCameraParam + Engine.Input.GetAxis("Vertical") * cameraSensitivity * dt, 0f, 1f);
        if (p >= 0.99f) EndOfLevel();
        PlaceCamera();
        CheckGuardPoints();
    }

    /// <summary>Puts the object on the river at <paramref name="splineParam"/> and the canoe at its offset.</summary>
    public void MoveCanoeToPoint(float splineParam)
    {
        if (riverSpline is { Path: { } path } spline)
        {
            Transform.Position = spline.WorldPosition(splineParam) - verticalOffset * Vector3.UnitY;
            Transform.Rotation = spline.WorldOrientation(splineParam);
            // The sideways scale is read where the canoe was, before this move.
            var c = path.ValueAt(currentSplineParam);
            if (canoeTransform != null) canoeTransform.LocalPosition = new Vector3(currentOffsetFromMiddle * c, 0f, 0f);
        }
        currentSplineParam = splineParam;
    }

    /// <summary>The bank's push back toward the middle.</summary>
    public void BounceBounce()
    {
        if (currentOffsetFromMiddle > 0) currentOffsetFromMiddle -= bounce;
        else currentOffsetFromMiddle += bounce;
    }

    /// <summary>Bounces once for every guard point that is under the active terrain's surface.</summary>
    public void CheckGuardPoints()
    {
        if (guardPoints == null) return;
        foreach (var point in guardPoints.Children)
        {
            var at = point.Transform.Position;
            if (Physics3D.TryGetTerrainHeight(at, out var ground) && at.Y - ground < 0f) BounceBounce();
        }
    }

    private void PlaceCamera()
    {
        if (canoeCamera == null || cameraLowPosition == null || cameraHighPosition == null) return;
        var low = cameraLowPosition.Transform;
        var high = cameraHighPosition.Transform;
        var t = canoeCamera.Transform;
        t.Position = VectorEx.Slerp(low.Position, high.Position, currentCameraParam);
        t.Rotation = Quaternion.Normalize(Quaternion.Lerp(low.Rotation, high.Rotation, currentCameraParam));
    }

    // The first camera on the object or below it, depth first.
    private static Camera? FindCamera(SceneObject o)
    {
        if (o.GetComponent<Camera>() is { } own) return own;
        foreach (var child in o.Children)
            if (FindCamera(child) is { } found) return found;
        return null;
    }

    private static SceneObject? FindBelow(SceneObject o, string name)
    {
        foreach (var child in o.Children)
        {
            if (child.Name == name) return child;
            if (FindBelow(child, name) is { } found) return found;
        }
        return null;
    }
}
