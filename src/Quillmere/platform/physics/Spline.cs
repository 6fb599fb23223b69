using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>
/// A <see cref="SplinePath"/> placed in the scene: its nodes are in this object's local space, and the
/// world queries carry the path through the object's transform (position, rotation and scale), so a
/// path moves with its object. The path itself answers lengths, parameters, node values and segments,
/// which a uniform scale leaves as they are. Main thread only (it reads the transform).
/// </summary>
public sealed class Spline : Component
{
    /// <summary>The path in local space; set in the scene.</summary>
    public SplinePath? Path { get; set; }

    /// <summary>World point of the path at parameter <paramref name="t"/>; the object's position without a path.</summary>
    public Vector3 WorldPosition(float t) => Path is { } p ? Transform.TransformPoint(p.PositionAt(t)) : Transform.Position;

    /// <summary>World rotation facing along the path at <paramref name="t"/>; the object's rotation without a path.</summary>
    public Quaternion WorldOrientation(float t) =>
        Path is { } p ? Quaternion.Normalize(Transform.Rotation * p.OrientationAt(t)) : Transform.Rotation;
}
