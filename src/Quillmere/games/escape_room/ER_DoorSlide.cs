using System.Collections;
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.EscapeRoom;

/// <summary>
/// A stone slab that slides aside when the character touches its trigger area: half a second after
/// the touch it moves towards <see cref="endPosition"/> by one unit a second of frame time (a routine,
/// one step a frame), never past it, and stays there for good.
/// </summary>
public sealed class ER_DoorSlide : Component, ITrigger2DListener
{
    public const float Delay = 0.5f;
    public const float UnitsPerSecond = 1f;

    public Vector3 endPosition;
    public bool canMove;

    /// <summary>Called once when the slide starts (a sound, say).</summary>
    public Action? onSlide;

    private bool opened;

    public void OnTriggerBegin2D(Collider2D other)
    {
        if (other.Tag != "Player" || canMove || opened) return;
        canMove = true;
        StartRoutine(Slide());
    }

    private IEnumerator Slide()
    {
        yield return Wait.Seconds(Delay);
        onSlide?.Invoke();
        while (true)
        {
            var at = Transform.Position;
            var end = new Vector3(endPosition.X, endPosition.Y, 0f);
            var next = ER_PlayerMovement.MoveTowards(new Vector3(at.X, at.Y, 0f), end, UnitsPerSecond * Engine.Time.DeltaTime);
            Transform.Position = next;
            if (next == end) break;
            yield return null;
        }
        canMove = false;
        opened = true;
    }
}
