using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Render;

/// <summary>
/// A height-field terrain: <see cref="Resolution"/> x <see cref="Resolution"/> height samples spread over
/// <see cref="Size"/> (x and z) from the object's position, heights in world units (already scaled).
/// Heights between samples are interpolated over the two triangles of each cell, the same surface the
/// window draws. The most recently enabled terrain is <see cref="Active"/>.
/// </summary>
public sealed class Terrain : Component
{
    private float[] heights = new float[4];
    private float hiddenBelow = float.NegativeInfinity;

    public int Resolution { get; private set; } = 2;

    /// <summary>Width (x) and length (z) in world units.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    public Color Tint { get; set; } = Color.Hex("#6b9a4a");

    /// <summary>Colour by height fraction (0 lowest sample, 1 highest); null draws <see cref="Tint"/>.</summary>
    public Func<float, Color>? ColorByHeight { get; set; }

    /// <summary>
    /// Height (as the samples give it) below which the ground is always covered by something opaque, such
    /// as a lake's surface seen from above: triangles wholly below it are not drawn. Negative infinity
    /// (the default) draws them all. Collisions and <see cref="SampleHeight"/> still use the whole surface.
    /// </summary>
    public float HiddenBelow
    {
        get => hiddenBelow;
        set
        {
            if (hiddenBelow.Equals(value)) return;
            hiddenBelow = value;
            Version++;
        }
    }

    /// <summary>Bumped whenever heights (or what is drawn of them) change, so drawers can rebuild their mesh.</summary>
    public int Version { get; private set; }

    public static Terrain? Active { get; private set; }

    public float this[int x, int z] => heights[z * Resolution + x];

    /// <summary>Replaces the samples; <paramref name="samples"/> is row after row along z.</summary>
    public void SetHeights(int resolution, float[] samples)
    {
        if (resolution < 2 || samples.Length != resolution * resolution)
            throw new ArgumentException("A terrain needs at least 2x2 samples, resolution squared in all.");
        Resolution = resolution;
        heights = (float[])samples.Clone();
        Version++;
    }

    public float MinHeight => heights.Min();

    public float MaxHeight => heights.Max();

    /// <summary>World height of the surface at world (x, z), clamped to the terrain's edges.</summary>
    public float SampleHeight(Vector3 world)
    {
        var origin = Transform.Position;
        var cells = Resolution - 1;
        var fx = Math.Clamp((world.X - origin.X) / Size.X * cells, 0f, cells);
        var fz = Math.Clamp((world.Z - origin.Z) / Size.Y * cells, 0f, cells);
        var x0 = Math.Min((int)fx, cells - 1);
        var z0 = Math.Min((int)fz, cells - 1);
        var tx = fx - x0;
        var tz = fz - z0;
        var h00 = this[x0, z0];
        var h10 = this[x0 + 1, z0];
        var h01 = this[x0, z0 + 1];
        var h11 = this[x0 + 1, z0 + 1];
        // Cells split along the diagonal from (0,0) to (1,1).
        var h = tx >= tz
            ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
            : h00 + (h01 - h00) * tz + (h11 - h01) * tx;
        return origin.Y + h;
    }

    /// <summary>Whether world (x, z) lies over the terrain.</summary>
    public bool Covers(Vector3 world)
    {
        var origin = Transform.Position;
        return world.X >= origin.X && world.X <= origin.X + Size.X && world.Z >= origin.Z && world.Z <= origin.Z + Size.Y;
    }

    protected internal override void OnEnabled() => Active = this;

    protected internal override void OnDisabled()
    {
        if (Active == this) Active = null;
    }
}
