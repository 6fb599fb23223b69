using System.Numerics;

namespace Quillmere.Platform.Physics;

/// <summary>An axis-aligned world-space box in the plane, by its corners.</summary>
public readonly record struct RectangleBounds(float MinX, float MinY, float MaxX, float MaxY)
{
    public Vector2 Center => new((MinX + MaxX) * 0.5f, (MinY + MaxY) * 0.5f);

    public Vector2 Size => new(MaxX - MinX, MaxY - MinY);
}
