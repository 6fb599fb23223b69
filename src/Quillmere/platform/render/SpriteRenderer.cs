using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Render;

/// <summary>
/// Draws a <see cref="Sprite"/> at its object's transform, tinted by <see cref="Color"/> (alpha blends).
/// The window draws sprites after a camera's meshes, ordered by <see cref="SortingLayer"/>, then
/// <see cref="SortingOrder"/>, then creation order (lowest first, so higher values end on top). Read by
/// the backend once per drawn frame on the main thread; nothing here touches the GPU.
/// </summary>
public sealed class SpriteRenderer : Component, ISpriteTarget
{
    private static long nextSequence;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public int SortingLayer { get; set; }

    /// <summary>The sorting layer by name (see <see cref="SortingLayers"/>).</summary>
    public string SortingLayerName
    {
        get => SortingLayers.NameOf(SortingLayer);
        set => SortingLayer = SortingLayers.IdOf(value);
    }

    public int SortingOrder { get; set; }

    /// <summary>Mirrors the picture left to right without moving its pivot.</summary>
    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Tie-breaker for equal layer and order: the renderer made first is drawn first.</summary>
    public long Sequence { get; } = Interlocked.Increment(ref nextSequence);

    /// <summary>The four world corners of the drawn quad: bottom left, bottom right, top right, top left.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (Sprite is not { } sprite) throw new InvalidOperationException("No sprite to draw.");
        var size = sprite.Size;
        var left = -sprite.Pivot.X * size.X;
        var bottom = -sprite.Pivot.Y * size.Y;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(left, bottom, 0), m);
        corners[1] = Vector3.Transform(new Vector3(left + size.X, bottom, 0), m);
        corners[2] = Vector3.Transform(new Vector3(left + size.X, bottom + size.Y, 0), m);
        corners[3] = Vector3.Transform(new Vector3(left, bottom + size.Y, 0), m);
    }

    /// <summary>Draw order of two renderers: negative when <paramref name="a"/> is drawn first (below).</summary>
    public static int CompareDrawOrder(SpriteRenderer a, SpriteRenderer b)
    {
        var c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
