using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.RiverCanoe;

/// <summary>
/// A fish that swims round the looping path held by its parent object (or below it) at
/// <see cref="speedUp"/> x <see cref="fishSpeed"/>, and every <see cref="jumpInterval"/> seconds jumps
/// <see cref="jumpHeight"/> units out of the water, where the path's node values allow it when
/// <see cref="validateBeforeJumping"/>: a jump takes off and lands on stretches of the same non-zero
/// value. It swims every frame, frozen game or not. Main thread only.
/// </summary>
public sealed class Fish : Component
{
    /// <summary>Gravity of a jump, units per second squared.</summary>
    public const float g = 9.8f;

    /// <summary>The difficulty's factor; set by the canoe controller's StartGame.</summary>
    public static float speedUp = 1f;

    public Spline? fishPath;
    public float fishSpeed = 10f;
    public float currentFishPathParameter;
    public float fishDistance;
    public float maxFishDistance;
    public float jumpDuration = 2f;
    public float jumpHeight = 1f;
    public float jumpInterval = 4f;
    public bool validateBeforeJumping;
    public float jumpTimer;
    public float verticalVelocity;
    public float h;
    public bool isJumping;

    /// <summary>Units per second along the path.</summary>
    public float speed => speedUp * fishSpeed;

    protected internal override void OnCreated()
    {
        var parent = SceneObject.Parent;
        fishPath = parent != null ? parent.GetComponent<Spline>() ?? parent.GetComponentInChildren<Spline>(true) : GetComponentInChildren<Spline>(true);
        if (fishPath?.Path is not { } path) return;
        maxFishDistance = path.Length;
        Place(0f);
    }

    protected internal override void OnUpdate()
    {
        if (fishPath?.Path is not { } path) return;
        var dt = Engine.Time.DeltaTime;
        if (isJumping)
        {
            var v = verticalVelocity - g * dt;
            h += dt * (verticalVelocity + v) / 2f;
            verticalVelocity = v;
            if (h < 0f) isJumping = false;
        }
        else
        {
            jumpTimer += dt;
            if (jumpTimer > jumpInterval) TryJump(path);
        }
        fishDistance += speed * dt;
        if (maxFishDistance > 0f && fishDistance >= maxFishDistance) fishDistance -= maxFishDistance;
        currentFishPathParameter = path.ParameterAt(fishDistance);
        Place(currentFishPathParameter);
    }

    private void TryJump(SplinePath path)
    {
        var u = MathF.Sqrt(2f * g * jumpHeight);
        jumpDuration = 2f * u / g;
        if (validateBeforeJumping)
        {
            var c = path.SegmentStartValueAt(currentFishPathParameter);
            if (c == 0f) return;
            var landing = fishDistance + jumpDuration * speed;
            if (landing > maxFishDistance) landing -= maxFishDistance;
            if (path.SegmentStartValueAt(path.ParameterAt(landing)) != c) return;
        }
        verticalVelocity = u;
        jumpTimer = 0f;
        isJumping = true;
        h = 0f;
    }

    private void Place(float t)
    {
        if (fishPath == null) return;
        Transform.Position = fishPath.WorldPosition(t);
        Transform.Rotation = fishPath.WorldOrientation(t);
        if (!isJumping) return;
        Transform.Position += h * Vector3.UnitY;
        var look = fishSpeed * Transform.Forward + verticalVelocity * Transform.Up;
        Transform.Rotation = QuaternionEx.LookRotation(look, Vector3.UnitY);
    }
}
