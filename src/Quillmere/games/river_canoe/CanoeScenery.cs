/*
 * Builds the river's scenery as geometry and the interface icons as textures, in static methods
 * that keep no state between calls. The plants, hut and flower bed append to a builder passed in
 * and leave building the mesh to the caller, while the sky, clouds and water fill their own
 * builder and return a finished mesh. Each icon is painted back to front, so the order of the
 * fills decides what covers what. Methods with a seed draw their random numbers in a fixed order:
 * adding or moving one draw changes every shape after it.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;

namespace Quillmere.Games.RiverCanoe;

/// <summary>The river's surroundings and the interface icons.</summary>
public static class CanoeScenery
{
    /// <summary>A leafy tree (trunk and two or three crowns) standing at <paramref name="foot"/>.</summary>
    public static void Tree(MeshBuilder b, Vector3 foot, float height, int seed)
    {
        var r = new Random(seed);
        b.Append(Mesh.Cylinder(0.18f * height / 5f + 0.08f, height * 0.55f, 5), foot + new Vector3(0, height * 0.27f, 0), Quaternion.Identity, Vector3.One, CanoeArt.Bark);
        var greens = new[] { Palette.Leaf, Palette.Moss, Palette.Pine, Color.Lerp(Palette.Leaf, Palette.Gold, 0.2f) };
        var crowns = 2 + r.Next(2);
        for (var i = 0; i < crowns; i++)
        {
            // Crowns climb the trunk at 0.62, 0.74 and 0.86 of the height, each shifted sideways
            // by at most an eighth of it.
            var offset = new Vector3((r.NextSingle() - 0.5f) * height * 0.25f, height * (0.62f + 0.12f * i), (r.NextSingle() - 0.5f) * height * 0.25f);
            var size = height * (0.28f - 0.04f * i);
            b.Append(Mesh.Sphere(size, 8, 5), foot + offset, Quaternion.Identity, new Vector3(1f, 0.85f, 1f), greens[r.Next(greens.Length)]);
        }
    }

    /// <summary>A tall cypress-like tree of the lake shore.</summary>
    public static void Cypress(MeshBuilder b, Vector3 foot, float height)
    {
        b.Append(Mesh.Cylinder(0.15f, height * 0.3f, 4), foot + new Vector3(0, height * 0.15f, 0), Quaternion.Identity, Vector3.One, CanoeArt.Bark);
        // The cone spans 0.18 to 0.98 of the height, so it overlaps the trunk, which ends at 0.3,
        // and leaves no gap.
        b.Append(Mesh.Cone(height * 0.16f, height * 0.8f, 7), foot + new Vector3(0, height * 0.58f, 0), Quaternion.Identity, Vector3.One, Palette.Pine);
    }

    /// <summary>A clump of reeds with a few brown heads, rooted at the water's edge.</summary>
    public static void Reeds(MeshBuilder b, Vector3 foot, int seed)
    {
        var r = new Random(seed);
        for (var i = 0; i < 6; i++)
        {
            var at = foot + new Vector3((r.NextSingle() - 0.5f) * 0.9f, 0, (r.NextSingle() - 0.5f) * 0.9f);
            var h = 0.9f + r.NextSingle() * 0.8f;
            var lean = QuaternionEx.FromEuler((r.NextSingle() - 0.5f) * 20f, 0, (r.NextSingle() - 0.5f) * 20f);
            // The tip is turned about the root, so a leaning blade stays planted at its spot.
            var top = at + Vector3.Transform(new Vector3(0, h, 0), lean);
            var side = Vector3.Transform(new Vector3(0.05f, 0, 0), lean);
            // A flat triangle has no back, so without twoSided the blade would vanish from one
            // side.
            b.FlatTriangle(at - side, top, at + side, Color.Lerp(Palette.Leaf, Palette.Moss, r.NextSingle()), twoSided: true);
            // Blades 0, 2 and 4 carry a head, set 0.1 back from the tip along the leaning blade
            // rather than straight down.
            if (i % 2 == 0) b.Append(Mesh.Capsule(0.045f, 0.22f, 4, 2), top - Vector3.Transform(new Vector3(0, 0.1f, 0), lean), lean, Vector3.One, Palette.Wood);
        }
    }

    /// <summary>A small reed hut with a thatched roof, door toward +Z.</summary>
    public static void Hut(MeshBuilder b, Vector3 foot, float turnDegrees)
    {
        var turn = QuaternionEx.FromEuler(0, turnDegrees, 0);
        // Rotates a part first and moves it second; the local offset is turned as well, so the
        // whole hut swings round its foot as one piece.
        Matrix4x4 At(Vector3 local) => Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(foot + Vector3.Transform(local, turn));
        b.Append(Mesh.Box(new Vector3(2.4f, 1.6f, 2.0f)), At(new Vector3(0, 0.8f, 0)), Color.Hex("#e9d2a0"));
        // Four segments make the cone a pyramid, and the 45 degree turn, applied before the hut's
        // own, squares it with the walls. Its base sits at 2.35 - 0.75 = 1.6, the top of the
        // walls.
        b.Append(Mesh.Cone(1.9f, 1.5f, 4), Matrix4x4.CreateFromQuaternion(QuaternionEx.FromEuler(0, 45, 0)) * At(new Vector3(0, 2.35f, 0)), Color.Hex("#c9a24e"));
        // The wall's face is at z = 1.0 and the door's at 1.035, so the two don't flicker in one
        // plane.
        b.Append(Mesh.Box(new Vector3(0.6f, 1.0f, 0.05f)), At(new Vector3(0, 0.5f, 1.01f)), Palette.Wood);
    }

    /// <summary>A bed of flowers on a floating garden: dots of colour on a low green mound.</summary>
    public static void FlowerBed(MeshBuilder b, Vector3 centre, float width, float depth, int seed)
    {
        var r = new Random(seed);
        b.Append(Mesh.Box(new Vector3(width, 0.5f, depth)), centre + new Vector3(0, 0.1f, 0), Quaternion.Identity, Vector3.One, Color.Hex("#5d8f3a"));
        var colours = new[] { Palette.Rose, Palette.Gold, Palette.Sunset, Palette.Berry, Palette.Cream };
        // The count is cut to a whole number: a 4 by 3 bed gives 14.4, so 14 flowers, and a very
        // small bed gets none.
        var count = (int)(width * depth * 1.2f);
        for (var i = 0; i < count; i++)
        {
            // The factor 0.9 keeps flower centres within 0.45 of the width and depth from the
            // middle, short of the mound's edge at 0.5.
            var at = centre + new Vector3((r.NextSingle() - 0.5f) * width * 0.9f, 0.42f, (r.NextSingle() - 0.5f) * depth * 0.9f);
            b.Append(Mesh.Sphere(0.16f, 6, 4), at, Quaternion.Identity, new Vector3(1f, 0.7f, 1f), colours[r.Next(colours.Length)]);
        }
    }

    /// <summary>The sky seen from inside: a dome of <paramref name="radius"/>, deep blue overhead fading to pale at the horizon.</summary>
    public static Mesh SkyDome(float radius)
    {
        var b = new MeshBuilder();
        const int segments = 24;
        const int rings = 10;
        // One extra column repeats the first direction at a full turn, so the quads below need no
        // wrap-around at the seam.
        var index = new int[rings + 1, segments + 1];
        for (var r = 0; r <= rings; r++)
        {
            // From a little below the horizon up to the top.
            var polar = MathF.PI / 2f * (1f - r / (float)rings) + 0.12f * (1f - r / (float)rings);
            // Runs from -0.12 radians (about 7 degrees below the horizon) at ring 0 to straight up
            // at the last ring.
            var elevation = MathF.PI / 2f - polar;
            var y = MathF.Sin(elevation);
            var ring = MathF.Cos(elevation);
            // The clamp matters for the rings below the horizon, where a negative y raised to 0.6
            // would give NaN. The power brings the deep blue in early: y = 0.5 is already about
            // 0.66 of the way.
            var c = Color.Lerp(CanoeArt.SkyHorizon, CanoeArt.SkyTop, MathF.Pow(Math.Clamp(y, 0f, 1f), 0.6f));
            for (var s = 0; s <= segments; s++)
            {
                var a = MathF.Tau * s / segments;
                var dir = new Vector3(ring * MathF.Cos(a), y, ring * MathF.Sin(a));
                index[r, s] = b.Vertex(dir * radius, -dir, c);
            }
        }
        // Corners go along the ring and then up, which turns the faces inward, toward the viewer;
        // the reverse order would face them outward.
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
                b.Quad(index[r, s], index[r, s + 1], index[r + 1, s + 1], index[r + 1, s]);
        return b.Build("sky");
    }

    /// <summary>Soft white clouds for the sky: flattened puffs grouped in a few banks.</summary>
    public static Mesh Clouds(float distance, int seed)
    {
        var b = new MeshBuilder();
        var r = new Random(seed);
        for (var i = 0; i < 9; i++)
        {
            // Banks are 40 degrees apart and shift by less than 23, so they keep their order round
            // the sky.
            var a = MathF.Tau * i / 9f + r.NextSingle() * 0.4f;
            var centre = new Vector3(MathF.Cos(a) * distance, distance * (0.18f + r.NextSingle() * 0.12f), MathF.Sin(a) * distance);
            for (var k = 0; k < 4; k++)
            {
                var at = centre + new Vector3((r.NextSingle() - 0.5f) * distance * 0.12f, (r.NextSingle() - 0.5f) * distance * 0.02f, (r.NextSingle() - 0.5f) * distance * 0.12f);
                b.Append(Mesh.Sphere(distance * 0.05f, 10, 6), at, Quaternion.Identity, new Vector3(1.6f, 0.45f, 1.2f), Color.White);
            }
        }
        return b.Build("clouds");
    }

    /// <summary>
    /// The river's surface: a grid over <paramref name="size"/> (x, z) from <paramref name="origin"/>, at
    /// height 0, shaded by <paramref name="colorAt"/> (world x, z) so the current shows light and dark streaks.
    /// </summary>
    public static Mesh WaterSurface(Vector2 origin, Vector2 size, int cellsX, int cellsZ, Func<float, float, Color> colorAt)
    {
        var b = new MeshBuilder();
        for (var z = 0; z <= cellsZ; z++)
            for (var x = 0; x <= cellsX; x++)
            {
                var wx = origin.X + size.X * x / cellsX;
                var wz = origin.Y + size.Y * z / cellsZ;
                // Vertices go in row by row with x fastest; the index sums below rely on this
                // order and on the builder starting empty. Both cell counts must be at least 1, as
                // each is a divisor.
                b.Vertex(new Vector3(wx, 0, wz), Vector3.UnitY, colorAt(wx, wz), new Vector2(x / (float)cellsX, z / (float)cellsZ));
            }
        var row = cellsX + 1;
        for (var z = 0; z < cellsZ; z++)
            for (var x = 0; x < cellsX; x++)
            {
                // With cellsX = 4 a row holds 5 vertices, so cell x = 2, z = 1 starts at 7 and
                // uses 7, 12, 13 and 8.
                var i = z * row + x;
                b.Quad(i, i + row, i + row + 1, i + 1);
            }
        return b.Build("water");
    }

    /// <summary>A red and white life ring, the health icon.</summary>
    public static Texture2D LifeRing(int size = 96)
    {
        var p = new ShapePainter(size, size);
        var c = new Vector2(size / 2f);
        var outer = size * 0.46f;
        var inner = size * 0.22f;
        var ring = Sdf.Subtract(Sdf.Circle(c, outer), Sdf.Circle(c, inner));
        // The shadow is the same ring moved down a little, and goes first so that the ring covers
        // all but its lower edge.
        p.Fill(Sdf.Subtract(Sdf.Circle(c + new Vector2(0, size * 0.03f), outer), Sdf.Circle(c + new Vector2(0, size * 0.03f), inner)), Palette.Shadow);
        p.FillOutlined(ring, q =>
        {
            // The eighth of a turn centres the coloured quarters on the axes: red left and right,
            // cream above and below.
            var a = MathF.Atan2(q.Y - c.Y, q.X - c.X) + MathF.PI / 4f;
            // Adding 8 keeps the number positive, since % on a negative odd number gives -1; being
            // even, it leaves the colours as they are.
            var quarter = (int)MathF.Floor(a / (MathF.PI / 2f) + 8f) % 2;
            return quarter == 0 ? Color.Hex("#e8403a") : Palette.Cream;
        }, Palette.Ink, size * 0.04f);
        p.Fill(Sdf.Ellipse(c + new Vector2(-size * 0.2f, -size * 0.2f), new Vector2(size * 0.06f, size * 0.1f)), Color.White.WithAlpha(0.5f));
        return p.ToTexture("life_ring");
    }

    /// <summary>The empty place of a lost life: a faint ring.</summary>
    public static Texture2D LifeRingSlot(int size = 96)
    {
        var p = new ShapePainter(size, size);
        var c = new Vector2(size / 2f);
        // Same radii as LifeRing, so a slot and a ring of equal size line up.
        p.Fill(Sdf.Subtract(Sdf.Circle(c, size * 0.46f), Sdf.Circle(c, size * 0.22f)), Palette.Cream.WithAlpha(0.22f));
        return p.ToTexture("life_ring_slot");
    }

    /// <summary>A golden fish seen from the side, facing right.</summary>
    public static Texture2D FishIcon(int width = 96, int height = 64)
    {
        var p = new ShapePainter(width, height);
        // Points are laid out on a 96 by 64 grid and scaled by width alone, so height must keep
        // that ratio or the fish is cut off or off centre.
        var s = width / 96f;
        Vector2 P(float x, float y) => new(x * s, y * s);
        // Body and tail are joined before painting, so the outline runs round both with no line
        // between them.
        var body = Sdf.Union(
            Sdf.Ellipse(P(54, 32), new Vector2(30 * s, 17 * s)),
            Sdf.Polygon(new[] { P(28, 32), P(6, 14), P(12, 32), P(6, 50) }));
        p.FillOutlined(body, ShapePainter.Vertical(Palette.Gold, Palette.Sunset, 14 * s, 50 * s), Palette.Ink, 3f * s);
        p.Fill(Sdf.Circle(P(70, 27), 4.5f * s), Palette.Ink);
        p.Fill(Sdf.Circle(P(71, 26), 1.5f * s), Color.White);
        p.Fill(Sdf.Ellipse(P(50, 24), new Vector2(10 * s, 4 * s)), Color.White.WithAlpha(0.45f));
        return p.ToTexture("fish_icon");
    }

    /// <summary>A little canoe seen from the side, the progress marker.</summary>
    public static Texture2D CanoeIcon(int width = 96, int height = 48)
    {
        var p = new ShapePainter(width, height);
        var s = width / 96f;
        Vector2 P(float x, float y) => new(x * s, y * s);
        var hull = Sdf.Polygon(new[] { P(4, 24), P(92, 24), P(78, 40), P(18, 40) });
        p.FillOutlined(Sdf.Circle(P(48, 12), 7 * s), Palette.Skin, Palette.Ink, 2.5f * s);
        // The hair covers the head except for a strip at the lower right, which makes the paddler
        // face right.
        p.Fill(Sdf.Circle(P(46, 9), 7 * s), CanoeArt.Hair);
        p.FillOutlined(Sdf.RoundedBox(38 * s, 16 * s, 20 * s, 12 * s, 4 * s), CanoeArt.Shirt, Palette.Ink, 2.5f * s);
        // The hull is painted last to hide the bottom of the shirt, so the paddler sits inside the
        // canoe.
        p.FillOutlined(hull, CanoeArt.HullWood, Palette.Ink, 3f * s);
        return p.ToTexture("canoe_icon");
    }

    /// <summary>A flag on a pole: the end of the river on the progress bar.</summary>
    public static Texture2D FlagIcon(int size = 48)
    {
        var p = new ShapePainter(size, size);
        var s = size / 48f;
        Vector2 P(float x, float y) => new(x * s, y * s);
        p.FillOutlined(Sdf.RoundedBox(10 * s, 4 * s, 4 * s, 42 * s, 2 * s), Palette.Wood, Palette.Ink, 2 * s);
        // The flag starts at x = 14, the pole's right edge, so the two touch.
        p.FillOutlined(Sdf.Polygon(new[] { P(14, 6), P(42, 13), P(14, 22) }), Palette.Berry, Palette.Ink, 2.5f * s);
        return p.ToTexture("flag_icon");
    }
}
