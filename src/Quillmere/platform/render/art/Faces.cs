using System.Numerics;

namespace Quillmere.Platform.Render.Art;

/// <summary>Faces painted onto the characters the games draw, in the shared cartoon style.</summary>
public static class Faces
{
    /// <summary>
    /// A child's face on a 96-pixel-wide head: two eyes with a highlight, rosy cheeks and a smile when
    /// facing down; one eye and a cheek when facing sideways (nothing from behind). <paramref name="eyeY"/>
    /// is the eyes' height in the picture; everything else sits relative to it.
    /// </summary>
    public static void PaintChild(ShapePainter p, Facing facing, float eyeY, Color ink, int size)
    {
        var cheek = Palette.Rose.WithAlpha(0.7f);
        switch (facing)
        {
            case Facing.Down:
                foreach (var x in new[] { 41f, 55f })
                {
                    p.Fill(Sdf.Ellipse(new Vector2(x, eyeY), new Vector2(3, 4)), ink);
                    p.Fill(Sdf.Circle(new Vector2(x + 1, eyeY - 1.5f), 1.2f), Color.White);
                }
                p.Fill(Sdf.Ellipse(new Vector2(35, eyeY + 7), new Vector2(4, 2.4f)), cheek);
                p.Fill(Sdf.Ellipse(new Vector2(61, eyeY + 7), new Vector2(4, 2.4f)), cheek);
                p.Fill(Sdf.Intersect(Sdf.Ring(new Vector2(48, eyeY + 4), 5, 2), Sdf.RoundedBox(0, eyeY + 6, size, size, 0)), ink);
                break;
            case Facing.Left:
            case Facing.Right:
                var ex = facing == Facing.Left ? 37f : 59f;
                p.Fill(Sdf.Ellipse(new Vector2(ex, eyeY), new Vector2(3, 4)), ink);
                p.Fill(Sdf.Circle(new Vector2(ex + 1, eyeY - 1.5f), 1.2f), Color.White);
                p.Fill(Sdf.Ellipse(new Vector2(facing == Facing.Left ? 40 : 56, eyeY + 8), new Vector2(4, 2.4f)), cheek);
                break;
        }
    }
}
