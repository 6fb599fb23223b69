using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;

namespace Quillmere.Games.GoingUp;

/// <summary>How a climber looks this frame: arms up while rising, spread while falling, facing the way it steers. Main thread only.</summary>
public sealed class GoingUpClimberLook : Component
{
    public SpriteRenderer? sprite;
    public Rigidbody2D? body;
    public Sprite? rising;
    public Sprite? falling;

    protected internal override void OnUpdate()
    {
        if (sprite == null || body == null) return;
        var v = body.Velocity;
        sprite.Sprite = v.Y >= 0f ? rising : falling;
        if (v.X < -0.5f) sprite.FlipX = true;
        else if (v.X > 0.5f) sprite.FlipX = false;
    }
}
