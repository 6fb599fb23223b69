using System.Numerics;

namespace Quillmere.Platform.UI;

/// <summary>
/// A layout for a <see cref="UiElement"/>: anchors and pivot as fractions of the parent rectangle
/// (origin top left), an offset and a size in reference pixels. Immutable; apply with
/// <see cref="UiElement.SetRect"/>.
/// </summary>
public readonly record struct UiRect(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>Fills the parent, inset by <paramref name="margin"/> reference pixels on every side.</summary>
    public static UiRect Fill(float margin = 0f) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2 * margin));

    /// <summary>A box of a fixed size whose centre is offset (x right, y down) from the parent's centre.</summary>
    public static UiRect Centered(float x, float y, float width, float height) =>
        new(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, y), new Vector2(width, height));

    /// <summary>A box of a fixed size pinned to a point of the parent (0..1 each way, origin top left).</summary>
    /// <param name="anchor">The parent's point, also used as the box's pivot, so (1,1) keeps the box inside the bottom right corner.</param>
    public static UiRect At(Vector2 anchor, float x, float y, float width, float height) =>
        new(anchor, anchor, anchor, new Vector2(x, y), new Vector2(width, height));

    /// <summary>A box whose top left corner sits at (x, y) from the parent's top left corner.</summary>
    public static UiRect TopLeft(float x, float y, float width, float height) => At(Vector2.Zero, x, y, width, height);
}
