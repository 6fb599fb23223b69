using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Games.RobotBuilder;

/// <summary>
/// The orbiting camera of the workshop, on the camera's object: keeps the camera aimed at
/// <see cref="cameraTarget"/>, orbits it in four directions at <see cref="angSpeed"/> degrees a second
/// without going down to <see cref="verticalLimit"/>, and shakes it for <see cref="shakeInterval"/>
/// seconds before putting it back exactly where it was. A single piece's shake steps
/// <see cref="shakeDelta"/> times <see cref="singlePieceScale"/> a frame, a whole robot's times
/// <see cref="wholeScale"/>. Orbits and shakes are asked for on the main thread; the shake runs in the
/// per-frame call.
/// </summary>
public sealed class PuzzleCameraControl : Component
{
    public enum Direction
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    public enum ShakeIntensity
    {
        SinglePiece = 0,
        Whole = 1,
    }

    /// <summary>Moves closer to straight above the target than this (degrees) are refused: the view would turn over.</summary>
    private const float TopMarginDegrees = 3f;

    public SceneObject? cameraTarget;
    public float angSpeed = 15f;
    public float shakeInterval = 1f;
    public float verticalLimit = 0.5f;
    public bool isShaking;
    public float shakeTime;
    public float shakeDelta = 1f;
    public Vector3 startingPos;
    public Quaternion startingRot = Quaternion.Identity;

    /// <summary>Step scale of a shake for one placed piece.</summary>
    public float singlePieceScale = 1f;

    /// <summary>Step scale of a shake for a finished robot.</summary>
    public float wholeScale = 2.5f;

    /// <summary>The intensity of the shake under way (or the last one).</summary>
    public ShakeIntensity shakeIntensity;

    private Vector3 TargetPosition => cameraTarget?.Transform.Position ?? Vector3.Zero;

    protected internal override void OnStarted()
    {
        if (cameraTarget != null) Transform.LookAt(TargetPosition);
    }

    public void MoveInDirection(Direction direction, float deltaTime)
    {
        var a = angSpeed * deltaTime;
        switch (direction)
        {
            case Direction.Up: MoveUp(a); break;
            case Direction.Down: MoveUp(-a); break;
            case Direction.Left: MoveRight(-a); break;
            case Direction.Right: MoveRight(a); break;
        }
    }

    public void Shake(ShakeIntensity intensity)
    {
        startingPos = Transform.Position;
        startingRot = Transform.Rotation;
        shakeIntensity = intensity;
        isShaking = true;
        shakeTime = 0f;
    }

    protected internal override void OnUpdate()
    {
        if (!isShaking) return;
        shakeTime += Engine.Time.DeltaTime;
        if (shakeTime > shakeInterval)
        {
            EndShake();
            return;
        }
        var step = shakeDelta * (shakeIntensity == ShakeIntensity.Whole ? wholeScale : singlePieceScale);
        Transform.Position += Vector3.Transform(Vector3.UnitY, GameRandom.Rotation) * step;
    }

    private void MoveUp(float delta)
    {
        var target = TargetPosition;
        var d = Transform.Position - target;
        var axis = Vector3.Cross(d, Vector3.UnitY);
        if (axis.LengthSquared() < 1e-10f) return;
        axis = Vector3.Normalize(axis);
        var rotated = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(axis, delta * MathF.PI / 180f));
        var candidate = target + rotated;
        if (!(candidate.Y > verticalLimit)) return;
        var fromTop = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(rotated), Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        if (fromTop < TopMarginDegrees) return;
        Transform.Position = candidate;
        Transform.LookAt(target);
    }

    private void MoveRight(float delta)
    {
        var target = TargetPosition;
        var d = Transform.Position - target;
        var rotated = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(-Vector3.UnitY, delta * MathF.PI / 180f));
        Transform.Position = target + rotated;
        Transform.LookAt(target);
    }

    private void EndShake()
    {
        isShaking = false;
        Transform.Position = startingPos;
        Transform.Rotation = startingRot;
    }
}
