using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Games.EscapeRoom;

/// <summary>A sparkle over a readable object: it gently pulses while the object is still unread and goes away once it has been read. Per-frame, main thread.</summary>
public sealed class ER_ClueSparkle : Component
{
    public ER_Interactable? source;

    protected internal override void OnUpdate()
    {
        if (source == null) return;
        if (!source.interactable)
        {
            SceneObject.SetActive(false);
            return;
        }
        var pulse = 0.85f + 0.2f * MathF.Sin((float)Engine.Time.Elapsed * 4f);
        Transform.LocalScale = new Vector3(pulse, pulse, 1f);
    }
}
