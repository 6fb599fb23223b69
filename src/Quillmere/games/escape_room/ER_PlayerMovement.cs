using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Games.EscapeRoom;

/// <summary>
/// Walks the character (tagged "Player") to the point the player taps or clicks, facing the way it
/// goes, and tells the animator "animstate" (the facing) and "walking". Per-frame on the main thread;
/// a solid contact (physics step) stops the walk until the next tap. Taps on the interface are not
/// walks. The arrow keys, WASD or a gamepad stick walk too, step by step, under the same locks.
/// </summary>
public sealed class ER_PlayerMovement : Component, IContact2DListener
{
    public enum Direction
    {
        RIGHT = 0,
        DOWN = 1,
        LEFT = 2,
        UP = 3,
    }

    /// <summary>The squared distance below which the character counts as standing on its target.</summary>
    public const float ArrivedSquared = 9.99999944e-11f;

    public float speed = 0.5f;

    public bool CanMove { get; set; }

    public bool LockedMovement { get; set; }

    public Vector3 targetposition;

    public Direction direction;

    public Animator? animator;

    private bool steering;

    protected internal override void OnStarted()
    {
        animator = GetComponent<Animator>();
        targetposition = Transform.Position;
        CanMove = true;
        LockedMovement = false;
    }

    protected internal override void OnUpdate()
    {
        if (LockedMovement)
        {
            animator?.SetBool("walking", false);
            return;
        }
        var input = Engine.Input;
        if (input.PointerDown && !TapOnInterface() && Camera.Main is { } camera)
        {
            CanMove = true;
            var p = input.PointerPosition;
            targetposition = camera.ScreenToWorldPoint(new Vector3(p.X, p.Y, 0));
        }
        SteerWithKeys(input);

        var position = Transform.Position;
        var gap = new Vector2(position.X - targetposition.X, position.Y - targetposition.Y);
        if (CanMove && gap.LengthSquared() >= ArrivedSquared)
        {
            var theta = MathF.Atan2(gap.Y, gap.X);
            if (theta > -2.5f && theta < -0.5f) direction = Direction.UP;
            else if (theta > 2.5f || theta < -2.5f) direction = Direction.RIGHT;
            else if (theta > -0.5f && theta < 0.5f) direction = Direction.LEFT;
            else if (theta > 0.5f && theta < 2.5f) direction = Direction.DOWN;
            animator?.SetInteger("animstate", (int)direction);
            animator?.SetBool("walking", true);
            var target = new Vector3(targetposition.X, targetposition.Y, position.Z);
            Transform.Position = MoveTowards(position, target, speed * Engine.Time.DeltaTime);
        }
        else
        {
            animator?.SetBool("walking", false);
        }
    }

    public void OnContactBegin2D(Contact2D contact) => CanMove = false;

    /// <summary>Puts the character at <paramref name="newLocation"/> (its own z kept) with a new sorting order; the walk target stays.</summary>
    public void MovePlayer(Vector3 newLocation, int newSortingOrder)
    {
        Transform.Position = new Vector3(newLocation.X, newLocation.Y, Transform.Position.Z);
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.SortingOrder = newSortingOrder;
    }

    /// <summary>At most <paramref name="maxStep"/> from <paramref name="from"/> towards <paramref name="to"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var length = d.Length();
        return length <= maxStep || length == 0f ? to : from + d / length * maxStep;
    }

    private bool TapOnInterface() => UiSystem.For(Engine).PointerOverUi;

    // Held keys or the stick aim a short way ahead each frame, so letting go stops the character.
    private void SteerWithKeys(InputState input)
    {
        var axis = new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
        if (axis == Vector2.Zero)
        {
            // Letting go stops the character where it stands.
            if (steering) targetposition = Transform.Position;
            steering = false;
            return;
        }
        steering = true;
        if (axis.LengthSquared() > 1f) axis = Vector2.Normalize(axis);
        var position = Transform.Position;
        // Ahead by a little more than one frame's walk, so the walk never arrives between frames.
        var ahead = axis * Math.Max(speed * 0.1f, 1e-3f);
        targetposition = new Vector3(position.X + ahead.X, position.Y + ahead.Y, position.Z);
        CanMove = true;
    }
}
