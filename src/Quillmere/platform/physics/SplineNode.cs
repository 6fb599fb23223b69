using System.Numerics;

namespace Quillmere.Platform.Physics;

/// <summary>One node of a <see cref="SplinePath"/>: a position the path passes through and one free value (scene data).</summary>
public readonly record struct SplineNode(Vector3 Position, float Value);
