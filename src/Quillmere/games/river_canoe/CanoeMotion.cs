using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Games.RiverCanoe;

/// <summary>
/// The canoe's life on the water, drawn only: the model bobs and rolls a little, and leans into a
/// turn; the paddle (<see cref="paddle"/>) strokes from side to side while the canoe is under way.
/// Per-frame, from scaled time; touches no rule of the game.
/// </summary>
public sealed class CanoeMotion : Component
{
    public Transform? paddle;
    public Transform? canoe;

    private float lastOffset;
    private float lean;
    private float stroke;

    protected internal override void OnUpdate()
    {
        var t = (float)Engine.Time.Elapsed;
        var dt = Engine.Time.DeltaTime;
        var controller = CanoeDodgingController.Controller;
        var moving = !CanoeDodgingController.Freeze;
        if (controller != null && dt > 0f)
        {
            var sideways = (controller.currentOffsetFromMiddle - lastOffset) / dt;
            lastOffset = controller.currentOffsetFromMiddle;
            lean += (Math.Clamp(-sideways * 0.4f, -8f, 8f) - lean) * Math.Min(1f, dt * 6f);
        }
        Transform.LocalPosition = new Vector3(0, MathF.Sin(t * 2.1f) * 0.04f, 0);
        Transform.LocalRotation = QuaternionEx.FromEuler(MathF.Sin(t * 1.3f) * 1.5f, 0, MathF.Sin(t * 1.7f) * 2f + lean);
        if (paddle == null) return;
        if (moving) stroke += dt * 2.6f;
        // Three strokes on the right, then three on the left.
        var side = MathF.Floor(stroke / (MathF.PI * 6f)) % 2 == 0 ? 1f : -1f;
        var swing = MathF.Sin(stroke) * 35f;
        paddle.LocalPosition = new Vector3(side * 0.42f, 1.2f, 0.35f);
        paddle.LocalRotation = QuaternionEx.FromEuler(swing, 0, side * 25f);
    }
}
