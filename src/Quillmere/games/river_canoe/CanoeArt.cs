using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;

namespace Quillmere.Games.RiverCanoe;

/// <summary>
/// The river canoe game's models and pictures, built from shapes in the game's palette: the dugout
/// canoe with the girl and her paddle, the obstacles (rocks, logs, a sunken cart, moored boats), the
/// fish, the bank trees, reeds and huts, the sky dome and the interface icons. Models face +Z with +Y up
/// and sit on their waterline at y = 0. Same shapes for the same arguments; main thread or any thread.
/// </summary>
public static class CanoeArt
{
    public static readonly Color HullWood = Color.Hex("#9a5f36");
    public static readonly Color HullInside = Color.Hex("#6b3f22");
    public static readonly Color Shirt = Color.Hex("#2f9c95");
    public static readonly Color Skirt = Color.Hex("#c2416b");
    public static readonly Color Hair = Color.Hex("#2b1b17");
    public static readonly Color Bark = Color.Hex("#6e4a2f");
    public static readonly Color RiverWater = Color.Hex("#3a8fb0");
    public static readonly Color SkyTop = Color.Hex("#4f9fd8");
    public static readonly Color SkyHorizon = Color.Hex("#dff1f5");

    /// <summary>A dugout hull <paramref name="length"/> long: rounded bottom, pointed ends, a darker inside and a rim.</summary>
    public static void Hull(MeshBuilder b, float length, float width, float depth, Color outside, Color inside, Vector3 at, float stripe = 0f, Color? stripeColor = null)
    {
        const int sections = 16;
        const int around = 10;
        var half = length / 2f;
        var outer = new int[sections + 1, around + 1];
        var inner = new int[sections + 1, around + 1];
        for (var i = 0; i <= sections; i++)
        {
            var z = -half + length * i / sections;
            var f = z / half;
            // Pointed, slightly raised ends.
            var w = width / 2f * MathF.Pow(MathF.Max(0f, 1f - f * f), 0.6f) + 0.01f;
            var d = depth * (0.55f + 0.45f * MathF.Sqrt(MathF.Max(0f, 1f - f * f)));
            var rise = 0.12f * f * f;
            for (var k = 0; k <= around; k++)
            {
                // From the left rim (angle pi) down round the keel to the right rim (angle 0).
                var a = MathF.PI * (1f + k / (float)around);
                var x = MathF.Cos(a) * w;
                var y = MathF.Sin(a) * d + rise;
                var n = Vector3.Normalize(new Vector3(MathF.Cos(a) / MathF.Max(w, 0.05f), MathF.Sin(a) / d, f * 0.3f));
                var painted = stripe > 0 && y > rise - stripe ? stripeColor ?? outside : outside;
                outer[i, k] = b.Vertex(at + new Vector3(x, y + depth * 0.25f, z), n, painted);
                inner[i, k] = b.Vertex(at + new Vector3(x * 0.86f, y * 0.86f + depth * 0.25f + 0.02f, z * 0.97f), -n, inside);
            }
        }
        for (var i = 0; i < sections; i++)
            for (var k = 0; k < around; k++)
            {
                b.Quad(outer[i, k], outer[i + 1, k], outer[i + 1, k + 1], outer[i, k + 1]);
                b.Quad(inner[i, k], inner[i, k + 1], inner[i + 1, k + 1], inner[i + 1, k]);
            }
        // The rim joins the two skins along both gunwales.
        for (var i = 0; i < sections; i++)
            foreach (var k in new[] { 0, around })
            {
                var rim = Shade(outside, -0.15f);
                var a0 = VertexAt(b, outer[i, k], rim, Vector3.UnitY);
                var a1 = VertexAt(b, outer[i + 1, k], rim, Vector3.UnitY);
                var c0 = VertexAt(b, inner[i, k], rim, Vector3.UnitY);
                var c1 = VertexAt(b, inner[i + 1, k], rim, Vector3.UnitY);
                b.Quad(a0, a1, c1, c0);
            }
    }

    /// <summary>The canoe with the girl kneeling in it, the paddle left out (it moves on its own).</summary>
    public static Mesh CanoeWithGirl()
    {
        var b = new MeshBuilder();
        Hull(b, 3.4f, 0.95f, 0.42f, HullWood, HullInside, new Vector3(0, 0.2f, 0), 0.1f, Color.Hex("#e8b64a"));
        // A bundle of flowers for grandmother at the bow, and a basket for the fish at the stern.
        b.Append(Mesh.Cylinder(0.22f, 0.22f, 12), new Vector3(0, 0.42f, -1.0f), Quaternion.Identity, Vector3.One, Color.Hex("#c99a58"));
        for (var i = 0; i < 5; i++)
        {
            var a = i * 1.3f;
            var at = new Vector3(MathF.Cos(a) * 0.12f, 0.62f + (i % 2) * 0.05f, 1.05f + MathF.Sin(a) * 0.1f);
            b.Append(Mesh.Sphere(0.09f, 8, 6), at, Quaternion.Identity, Vector3.One, i % 2 == 0 ? Palette.Sunset : Palette.Gold);
        }
        b.Append(Mesh.Cylinder(0.02f, 0.3f, 5), new Vector3(0, 0.48f, 1.05f), Quaternion.Identity, Vector3.One, Palette.Moss);
        Girl(b, new Vector3(0, 0.3f, 0.1f));
        return b.Build("canoe_with_girl");
    }

    private static void Girl(MeshBuilder b, Vector3 at)
    {
        // Kneeling: skirt, shirt, head, hair with a braid, a band of flowers.
        b.Append(Mesh.Capsule(0.26f, 0.5f, 14, 8), at + new Vector3(0, 0.18f, 0), Quaternion.Identity, new Vector3(1.1f, 1f, 1.2f), Skirt);
        b.Append(Mesh.Capsule(0.2f, 0.6f, 14, 8), at + new Vector3(0, 0.55f, 0), Quaternion.Identity, new Vector3(1.05f, 1f, 0.85f), Shirt);
        b.Append(Mesh.Sphere(0.19f, 16, 10), at + new Vector3(0, 1.0f, 0.02f), Quaternion.Identity, Vector3.One, Palette.Skin);
        b.Append(Mesh.Sphere(0.205f, 16, 10), at + new Vector3(0, 1.05f, -0.04f), Quaternion.Identity, new Vector3(1f, 0.92f, 1f), Hair);
        b.Append(Mesh.Capsule(0.06f, 0.45f, 8, 6), at + new Vector3(0, 0.82f, -0.2f), QuaternionEx.FromEuler(-20, 0, 0), Vector3.One, Hair);
        for (var i = 0; i < 6; i++)
        {
            var a = MathF.PI * (0.15f + i * 0.14f);
            b.Append(Mesh.Sphere(0.045f, 6, 4), at + new Vector3(MathF.Cos(a) * 0.2f, 1.15f, -0.02f + MathF.Sin(a) * 0.05f), Quaternion.Identity, Vector3.One, i % 2 == 0 ? Palette.Gold : Palette.Rose);
        }
        // Eyes, so she has a face when the camera comes round.
        b.Append(Mesh.Sphere(0.025f, 6, 4), at + new Vector3(-0.07f, 1.02f, 0.18f), Quaternion.Identity, Vector3.One, Palette.Ink);
        b.Append(Mesh.Sphere(0.025f, 6, 4), at + new Vector3(0.07f, 1.02f, 0.18f), Quaternion.Identity, Vector3.One, Palette.Ink);
        // Arms reach forward to the paddle.
        b.Append(Mesh.Capsule(0.055f, 0.5f, 8, 6), at + new Vector3(-0.2f, 0.68f, 0.16f), QuaternionEx.FromEuler(70, 0, 20), Vector3.One, Shirt);
        b.Append(Mesh.Capsule(0.055f, 0.5f, 8, 6), at + new Vector3(0.2f, 0.68f, 0.16f), QuaternionEx.FromEuler(70, 0, -20), Vector3.One, Shirt);
    }

    /// <summary>The paddle, its grip at the origin and the blade hanging down to the right.</summary>
    public static Mesh Paddle()
    {
        var b = new MeshBuilder();
        b.Append(Mesh.Cylinder(0.03f, 1.5f, 6), new Vector3(0, -0.75f, 0), Quaternion.Identity, Vector3.One, Palette.Wood);
        b.Append(Mesh.Box(new Vector3(0.04f, 0.45f, 0.2f)), new Vector3(0, -1.45f, 0), Quaternion.Identity, Vector3.One, Palette.Sunset);
        return b.Build("paddle");
    }

    /// <summary>A lumpy boulder of about <paramref name="radius"/>, grey with moss on top.</summary>
    public static Mesh Rock(float radius, int seed)
    {
        var sphere = Mesh.Sphere(radius, 14, 10);
        var b = new MeshBuilder();
        var v = sphere.Vertices;
        var moved = new Vector3[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            var d = v[i] / radius;
            var bump = 1f + 0.18f * MathF.Sin(d.X * 3.1f + seed) * MathF.Cos(d.Z * 2.7f - seed) + 0.1f * MathF.Sin(d.Y * 5f + seed * 2);
            moved[i] = v[i] * bump * new Vector3(1.15f, 0.8f, 1f);
        }
        var lumpy = new Mesh(moved, new Vector3[v.Length], sphere.Uvs, sphere.Triangles);
        lumpy.RecalculateNormals();
        b.Append(lumpy, Matrix4x4.Identity, Palette.Stone, (p, n) =>
        {
            var moss = n.Y > 0.55f && p.Y > radius * 0.3f;
            var speck = MathF.Sin(p.X * 7f + p.Z * 5f + seed) > 0.6f;
            return moss ? Color.Lerp(Palette.Moss, Palette.Leaf, 0.3f) : speck ? Palette.StoneDark : Color.Lerp(Palette.Stone, Palette.StoneDark, 0.5f - n.Y * 0.5f);
        });
        Foam(b, radius * 1.2f);
        return b.Build("rock");
    }

    /// <summary>A floating log <paramref name="length"/> long across x, bark outside, pale rings at the ends, a stub of a branch.</summary>
    public static Mesh Log(float length, float radius)
    {
        var b = new MeshBuilder();
        var across = QuaternionEx.FromEuler(0, 0, 90);
        b.Append(Mesh.Cylinder(radius, length, 14), Matrix4x4.CreateFromQuaternion(across) * Matrix4x4.CreateTranslation(0, 0.05f, 0), Bark, (p, n) =>
            MathF.Abs(n.X) > 0.9f ? Color.Hex("#e0b98a") : MathF.Sin(p.X * 9f) > 0.7f ? Shade(Bark, -0.2f) : Bark);
        b.Append(Mesh.Cylinder(radius * 0.35f, radius * 2.2f, 6), new Vector3(length * 0.2f, radius * 1.2f, 0), QuaternionEx.FromEuler(0, 0, -30), Vector3.One, Bark);
        b.Append(Mesh.Sphere(radius * 0.5f, 8, 6), new Vector3(length * 0.2f + radius * 0.6f, radius * 2.1f, 0), Quaternion.Identity, new Vector3(1.4f, 0.7f, 1.2f), Palette.Leaf);
        Foam(b, radius * 1.5f, new Vector3(length / 2f + radius, 1f, radius * 2.2f));
        return b.Build("log");
    }

    /// <summary>An old hand cart stuck in the river bed, tipped over, one wheel out of the water.</summary>
    public static Mesh SunkenCart()
    {
        var b = new MeshBuilder();
        var tilt = QuaternionEx.FromEuler(12, 20, 18);
        var m = Matrix4x4.CreateFromQuaternion(tilt);
        var plank = Color.Hex("#a87a4c");
        b.Append(Mesh.Box(new Vector3(1.8f, 0.15f, 1.2f)), Matrix4x4.CreateTranslation(0, 0.15f, 0) * m, plank);
        foreach (var side in new[] { -1f, 1f })
        {
            b.Append(Mesh.Box(new Vector3(1.8f, 0.5f, 0.1f)), Matrix4x4.CreateTranslation(0, 0.45f, side * 0.6f) * m, Shade(plank, -0.1f));
            b.Append(Mesh.Box(new Vector3(0.1f, 0.5f, 1.2f)), Matrix4x4.CreateTranslation(side * 0.9f, 0.45f, 0) * m, Shade(plank, -0.1f));
        }
        var wheel = Mesh.Cylinder(0.55f, 0.12f, 16);
        var upright = QuaternionEx.FromEuler(90, 0, 0);
        foreach (var side in new[] { -1f, 1f })
            b.Append(wheel, Matrix4x4.CreateFromQuaternion(upright) * Matrix4x4.CreateTranslation(0.2f, 0.1f, side * 0.72f) * m, Color.Hex("#5a3b24"), (p, n) =>
                MathF.Abs(Vector3.Dot(n, Vector3.Transform(Vector3.UnitZ, tilt))) > 0.8f ? Color.Hex("#7a5232") : Color.Hex("#3f2a1a"));
        b.Append(Mesh.Cylinder(0.05f, 1.6f, 6), Matrix4x4.CreateFromQuaternion(QuaternionEx.FromEuler(0, 0, 80)) * Matrix4x4.CreateTranslation(-1.6f, 0.5f, 0.3f) * m, Palette.Wood);
        b.Append(Mesh.Cylinder(0.05f, 1.6f, 6), Matrix4x4.CreateFromQuaternion(QuaternionEx.FromEuler(0, 0, 80)) * Matrix4x4.CreateTranslation(-1.6f, 0.5f, -0.3f) * m, Palette.Wood);
        // A sack or two of maize spilled against it.
        b.Append(Mesh.Sphere(0.3f, 10, 8), new Vector3(0.3f, 0.5f, 0), Quaternion.Identity, new Vector3(1.2f, 0.8f, 1f), Palette.Sand);
        Foam(b, 1.6f);
        return b.Build("sunken_cart");
    }

    /// <summary>A painted boat tied to a post, bow upstream.</summary>
    public static Mesh MooredBoat(Color paint, float postSide)
    {
        var b = new MeshBuilder();
        Hull(b, 4.2f, 1.3f, 0.55f, paint, Shade(paint, -0.4f), new Vector3(0, -0.1f, 0), 0.14f, Palette.Cream);
        b.Append(Mesh.Box(new Vector3(1.1f, 0.08f, 0.35f)), new Vector3(0, 0.2f, 0.6f), Quaternion.Identity, Vector3.One, Palette.Wood);
        b.Append(Mesh.Box(new Vector3(1.1f, 0.08f, 0.35f)), new Vector3(0, 0.2f, -0.8f), Quaternion.Identity, Vector3.One, Palette.Wood);
        // Sacks of goods for the market.
        b.Append(Mesh.Sphere(0.28f, 10, 8), new Vector3(0.15f, 0.35f, -0.1f), Quaternion.Identity, new Vector3(1f, 0.8f, 1.2f), Palette.Sand);
        b.Append(Mesh.Sphere(0.25f, 10, 8), new Vector3(-0.2f, 0.32f, 0.25f), Quaternion.Identity, new Vector3(1f, 0.8f, 1.1f), Palette.Sunset);
        var post = new Vector3(postSide * 1.2f, 0.5f, 1.8f);
        b.Append(Mesh.Cylinder(0.12f, 2.4f, 8), post, Quaternion.Identity, Vector3.One, Palette.Wood);
        var rope = (post + new Vector3(0, 0.3f, 0)) - new Vector3(0, 0.3f, 1.9f);
        var mid = new Vector3(0, 0.3f, 1.9f) + rope / 2f;
        b.Append(Mesh.Cylinder(0.025f, rope.Length(), 4), mid, QuaternionEx.LookRotation(rope, Vector3.UnitY) * QuaternionEx.FromEuler(90, 0, 0), Vector3.One, Palette.Sand);
        Foam(b, 1.6f, new Vector3(1f, 1f, 1.6f));
        return b.Build("moored_boat");
    }

    /// <summary>A golden fish about 0.9 long, facing +Z, its tail fin seen from both sides.</summary>
    public static Mesh FishModel(Color body, Color fins)
    {
        var b = new MeshBuilder();
        b.Append(Mesh.Sphere(0.22f, 14, 10), Vector3.Zero, Quaternion.Identity, new Vector3(0.8f, 1f, 2.1f), body);
        b.Append(Mesh.Sphere(0.06f, 6, 4), new Vector3(-0.14f, 0.06f, 0.3f), Quaternion.Identity, Vector3.One, Palette.Ink);
        b.Append(Mesh.Sphere(0.06f, 6, 4), new Vector3(0.14f, 0.06f, 0.3f), Quaternion.Identity, Vector3.One, Palette.Ink);
        b.FlatTriangle(new Vector3(0, 0, -0.38f), new Vector3(0, 0.28f, -0.72f), new Vector3(0, -0.28f, -0.72f), fins, twoSided: true);
        b.FlatTriangle(new Vector3(0, 0.18f, 0.1f), new Vector3(0, 0.36f, -0.12f), new Vector3(0, 0.18f, -0.26f), fins, twoSided: true);
        return b.Build("fish");
    }

    /// <summary>A ring of white foam on the water round something of <paramref name="radius"/>.</summary>
    private static void Foam(MeshBuilder b, float radius, Vector3? stretch = null)
    {
        var s = stretch ?? Vector3.One;
        const int n = 20;
        var foam = Palette.Cream.WithAlpha(1f);
        for (var i = 0; i < n; i++)
        {
            var a0 = MathF.Tau * i / n;
            var a1 = MathF.Tau * (i + 1) / n;
            var wobble0 = 1f + 0.12f * MathF.Sin(a0 * 5f);
            var wobble1 = 1f + 0.12f * MathF.Sin(a1 * 5f);
            var i0 = new Vector3(MathF.Cos(a0) * radius * s.X, 0.04f, MathF.Sin(a0) * radius * s.Z);
            var i1 = new Vector3(MathF.Cos(a1) * radius * s.X, 0.04f, MathF.Sin(a1) * radius * s.Z);
            var o0 = new Vector3(MathF.Cos(a0) * (radius * wobble0 + 0.35f) * s.X, 0.04f, MathF.Sin(a0) * (radius * wobble0 + 0.35f) * s.Z);
            var o1 = new Vector3(MathF.Cos(a1) * (radius * wobble1 + 0.35f) * s.X, 0.04f, MathF.Sin(a1) * (radius * wobble1 + 0.35f) * s.Z);
            var q0 = b.Vertex(i0, Vector3.UnitY, foam);
            var q1 = b.Vertex(i1, Vector3.UnitY, foam);
            var q2 = b.Vertex(o1, Vector3.UnitY, Color.Lerp(foam, RiverWater, 0.6f));
            var q3 = b.Vertex(o0, Vector3.UnitY, Color.Lerp(foam, RiverWater, 0.6f));
            b.Quad(q0, q1, q2, q3);
        }
    }

    private static int VertexAt(MeshBuilder b, int source, Color color, Vector3 normal) => b.Vertex(b.PositionOf(source), normal, color);

    public static Color Shade(Color c, float t) => Palette.Shade(c, t);
}
