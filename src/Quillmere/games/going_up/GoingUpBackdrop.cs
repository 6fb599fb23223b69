using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Games.GoingUp;

/// <summary>
/// The era behind the climb, on the camera: two backdrop layers show the era of the camera's height
/// and, over the last <see cref="BlendUnits"/> below the next era's start, fade into the next one.
/// <see cref="eraStarts"/> holds the height at which each era begins (the first is the floor).
/// Main thread only.
/// </summary>
public sealed class GoingUpBackdrop : Component
{
    public const float BlendUnits = 8f;

    public SpriteRenderer? back;
    public SpriteRenderer? front;
    public Sprite?[] eras = Array.Empty<Sprite?>();
    public float[] eraStarts = Array.Empty<float>();

    /// <summary>The era shown fully (the lower of two while they fade).</summary>
    public int Era { get; private set; }

    protected internal override void OnLateUpdate()
    {
        if (back == null || front == null || eras.Length == 0) return;
        var y = Transform.Position.Y;
        var era = 0;
        while (era + 1 < eraStarts.Length && era + 1 < eras.Length && y >= eraStarts[era + 1]) era++;
        Era = era;
        back.Sprite = eras[era];
        if (era + 1 < eras.Length && era + 1 < eraStarts.Length)
        {
            var fade = Math.Clamp((y - (eraStarts[era + 1] - BlendUnits)) / BlendUnits, 0f, 1f);
            front.Sprite = eras[era + 1];
            front.Color = Color.White.WithAlpha(fade);
            front.Enabled = fade > 0f;
        }
        else
        {
            front.Enabled = false;
        }
    }
}
