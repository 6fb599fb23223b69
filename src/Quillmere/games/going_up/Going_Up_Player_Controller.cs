using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;

namespace Quillmere.Games.GoingUp;

/// <summary>
/// One climbing character. Hidden and unable to steer until <see cref="EnablePlayer"/>; while enabled,
/// every frame the device's tilt (accelerometer x in g) times <see cref="playerMovementSpeedAccel"/>
/// becomes <see cref="movement"/>, and every physics step, enabled or not, the body's horizontal speed
/// is set to it. Vertical speed is left to gravity and the platforms. Main thread only.
/// </summary>
public sealed class Going_Up_Player_Controller : Component
{
    public float playerMovementSpeedAccel = 20f;
    public Rigidbody2D? playerRB2D;
    public SpriteRenderer? renderer;
    public float movement;
    public bool movementEnabled;

    protected internal override void OnStarted()
    {
        playerRB2D = GetComponent<Rigidbody2D>();
        renderer = GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Enabled = false;
    }

    protected internal override void OnUpdate()
    {
        if (movementEnabled) AccelerometerMovement();
    }

    protected internal override void OnPhysicsStep()
    {
        if (playerRB2D != null) playerRB2D.Velocity = new Vector2(movement, playerRB2D.Velocity.Y);
    }

    public void EnablePlayer(bool doEnable)
    {
        movementEnabled = doEnable;
        renderer ??= GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Enabled = doEnable;
    }

    public void AccelerometerMovement() => movement = Engine.Input.Acceleration.X * playerMovementSpeedAccel;
}
