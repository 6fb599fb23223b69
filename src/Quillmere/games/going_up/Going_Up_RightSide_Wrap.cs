using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.GoingUp;

/// <summary>The right edge area: a character (tag "Player") that touches it reappears at x = <see cref="negPosX"/>, same height, z 0, same velocity.</summary>
public sealed class Going_Up_RightSide_Wrap : Component, ITrigger2DListener
{
    public float negPosX = -6.77f;

    public void OnTriggerBegin2D(Collider2D other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        var t = other.Transform;
        t.Position = new Vector3(negPosX, t.Position.Y, 0f);
    }
}
