using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.GoingUp;

/// <summary>The left edge area: a character (tag "Player") that touches it reappears at x = <see cref="posX"/>, same height, z 0, same velocity.</summary>
public sealed class Going_Up_LeftSide_Wrap : Component, ITrigger2DListener
{
    public float posX = 6.98f;

    public void OnTriggerBegin2D(Collider2D other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        var t = other.Transform;
        t.Position = new Vector3(posX, t.Position.Y, 0f);
    }
}
