using System.Numerics;

namespace Quillmere.Platform.Desktop;

/// <summary>Conversions between the engine's value types and raylib's. Pure functions.</summary>
internal static class RaylibValues
{
    public static Raylib_cs.Color ToRaylib(Render.Color c)
    {
        var v = c.ToRgba32();
        return new Raylib_cs.Color((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));
    }

    public static Vector3 Rgb(Render.Color c) => new(c.R, c.G, c.B);

    /// <summary>Multiplies colour by <paramref name="alpha"/> (for fading whole controls).</summary>
    public static Raylib_cs.Color ToRaylib(Render.Color c, float alpha) => ToRaylib(c with { A = c.A * alpha });
}
