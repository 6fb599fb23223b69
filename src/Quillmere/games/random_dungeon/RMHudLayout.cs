using System.Numerics;

using Quillmere.Platform.Render;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// Where the heads-up display sits on the screen, and the part of the screen left for the dungeon, so
/// that neither the room view nor the map ever lies under the hearts, the Map button, the key hints or
/// the touch controls. Sizes are in the game screen's reference pixels (1280 x 720), scaled like it.
/// </summary>
public static class RMHudLayout
{
    /// <summary>The hearts and the Map button along the top edge.</summary>
    public const float TopBand = 92f;

    /// <summary>The key hint bar along the bottom edge.</summary>
    public const float HintBand = 46f;

    /// <summary>Width of the stick's corner (bottom left) and the fire buttons' corner (bottom right), for touch.</summary>
    public const float TouchSide = 344f;

    /// <summary>Height of those two corners.</summary>
    public const float TouchCorner = 344f;

    /// <summary>Free edge kept around the view on every side.</summary>
    public const float Margin = 8f;

    /// <summary>
    /// The screen rectangles, in pixels, that the dungeon may use: for keys, between the top band and the
    /// hint bar; for touch, either between the two control corners or above them.
    /// </summary>
    public static IEnumerable<RectangleF> FreeRects(float screenWidth, float screenHeight, float scale, bool touch)
    {
        Span<RectangleF> rects = stackalloc RectangleF[MaxFreeRects];
        return rects[..FillFreeRects(rects, screenWidth, screenHeight, scale, touch)].ToArray();
    }

    private const int MaxFreeRects = 2;

    // The free rectangles into a buffer of MaxFreeRects; how many there are. The cameras frame every
    // frame, so they take them without a new list.
    private static int FillFreeRects(Span<RectangleF> rects, float screenWidth, float screenHeight, float scale, bool touch)
    {
        var m = Margin * scale;
        if (!touch)
        {
            rects[0] = Rect(m, TopBand * scale, screenWidth - m, screenHeight - HintBand * scale);
            return 1;
        }
        rects[0] = Rect(TouchSide * scale, m, screenWidth - TouchSide * scale, screenHeight - m);
        rects[1] = Rect(m, TopBand * scale, screenWidth - m, screenHeight - TouchCorner * scale);
        return 2;
    }

    /// <summary>
    /// The orthographic size (half the view's height) that shows <paramref name="halfExtents"/> of the world
    /// as large as the free part of the screen allows, and the camera's offset from the framed centre
    /// that puts that centre in the middle of the free part.
    /// </summary>
    public static (float OrthographicSize, Vector2 Offset) Frame(Vector2 halfExtents, float screenWidth, float screenHeight, float scale, bool touch)
    {
        var best = (Ppu: 0f, Free: new RectangleF(0, 0, screenWidth, screenHeight));
        Span<RectangleF> rects = stackalloc RectangleF[MaxFreeRects];
        foreach (var free in rects[..FillFreeRects(rects, screenWidth, screenHeight, scale, touch)])
        {
            var ppu = MathF.Min(free.Width / (2 * halfExtents.X), free.Height / (2 * halfExtents.Y));
            if (ppu > best.Ppu) best = (ppu, free);
        }
        if (best.Ppu <= 0f) best.Ppu = screenHeight / (2 * halfExtents.Y);
        var centre = new Vector2(best.Free.X + best.Free.Width / 2, best.Free.Y + best.Free.Height / 2);
        var offset = new Vector2((screenWidth / 2 - centre.X) / best.Ppu, (centre.Y - screenHeight / 2) / best.Ppu);
        return (screenHeight / (2 * best.Ppu), offset);
    }

    private static RectangleF Rect(float left, float top, float right, float bottom) =>
        new(left, top, Math.Max(0f, right - left), Math.Max(0f, bottom - top));
}
