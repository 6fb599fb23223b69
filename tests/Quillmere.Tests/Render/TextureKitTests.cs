/*
 * Checks painted pictures by sampling pixels, and text wrapping by comparing lines. Raw Pixels are
 * indexed as (y * width + x) * 4, with alpha in the fourth byte, while GetPixel gives a Color at a
 * column and row. Monospace stands in for a real font so that wrapping widths can be worked out by
 * hand.
 */
using System.Numerics;

using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;

namespace Quillmere.Tests.Render;

public sealed class TextureKitTests
{
    [Fact]
    public void PicturesAreRepeatableAndDifferByFacing()
    {
        var a = TextureKit.Explorer(Facing.Left, 64);
        var b = TextureKit.Explorer(Facing.Left, 64);
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.NotEqual(a.Pixels, TextureKit.Explorer(Facing.Right, 64).Pixels);
        // Right is the mirror image of left.
        var right = TextureKit.Explorer(Facing.Right, 64);
        // In a picture 64 wide, column x mirrors to 63 - x, so 10 pairs with 53.
        Assert.Equal(a.GetPixel(10, 30), right.GetPixel(53, 30));
    }

    [Fact]
    public void EdgesAreSmoothedAndClearPixelsCarryTheEdgeColour()
    {
        var p = new ShapePainter(32, 32);
        p.Fill(Sdf.Circle(new Vector2(16), 10), Palette.Berry);
        var t = p.ToTexture("dot");
        Assert.Equal(255, t.Pixels[(16 * 32 + 16) * 4 + 3]);
        Assert.Equal(0, t.Pixels[3]);
        // Some edge pixels are partly covered.
        var partial = Enumerable.Range(0, 32 * 32).Count(i => t.Pixels[i * 4 + 3] is > 10 and < 245);
        // A circle of radius 10 has an outline of about 63 pixels. A hard edge would give a count
        // near zero, and a wide blur one far above the range.
        Assert.InRange(partial, 20, 200);
        // Just outside the edge: fully clear, but coloured like the shape (no dark fringe when filtered).
        var outside = t.GetPixel(16, 5);
        Assert.Equal(0f, outside.A);
        Assert.Equal(Palette.Berry.R, outside.R, 1);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void TheQuillEmblemKeepsItsPartsAtEverySize(int size)
    {
        var icon = TextureKit.Quill(size);
        // Positions are given on a 64 by 64 grid and scaled to the icon, so (12, 32) reads pixel
        // (3, 8) at size 16 and (48, 128) at size 256.
        Color At(float x, float y) => icon.GetPixel((int)(x * size / 64), (int)(y * size / 64));
        static bool Near(Color a, string hex)
        {
            var b = Color.Hex(hex);
            // Alpha is part of the distance, so a clear pixel of the right colour does not pass.
            return Vector4.Distance(new(a.R, a.G, a.B, a.A), new(b.R, b.G, b.B, b.A)) < 0.08f;
        }

        Assert.Equal((size, size), (icon.Width, icon.Height));
        Assert.Equal(0f, At(0, 0).A);
        Assert.Equal(0f, At(63, 63).A);
        Assert.True(Near(At(12, 32), "#ffc94a"), $"the disc is golden: {At(12, 32)}");
        // At size 16 one pixel covers 4 by 4 units of the grid, so the finer parts are looked for
        // only from 64 up.
        if (size >= 64)
        {
            Assert.True(Near(At(2.5f, 32), "#2b1d2e"), $"the disc has a dark rim: {At(2.5f, 32)}");
            // The vane right of the spine is white; the nib pokes out below the disc's centre line.
            Assert.True(Near(At(38.5f, 30), "#ffffff"), $"the vane is white: {At(38.5f, 30)}");
            Assert.True(Near(At(17.5f, 56), "#2b1d2e"), $"the nib is ink: {At(17.5f, 56)}");
        }
    }

    private sealed class Monospace : ITextMeasurer
    {
        /// <summary>
        /// Every character is half the font size wide and the longest line sets the width, whether
        /// bold or not.
        /// </summary>
        public Vector2 Measure(string text, float fontSize, bool bold = false) =>
            new(text.Split('\n').Max(l => l.Length) * fontSize / 2, text.Split('\n').Length * fontSize);

        public float LineHeight(float fontSize) => fontSize;
    }

    /// <summary>
    /// At 5 px per character, a width of 45 holds nine: "one two" takes 35, and adding " three"
    /// would make 65. A width of 30 cuts the long word every six letters, and the run of spaces at
    /// a break leaves no empty line.
    /// </summary>
    [Theory]
    [InlineData("short", 100f, new[] { "short" })]
    [InlineData("one two three four", 45f, new[] { "one two", "three", "four" })]
    [InlineData("keep\nbreaks here", 200f, new[] { "keep", "breaks here" })]
    [InlineData("extraordinarily", 30f, new[] { "extrao", "rdinar", "ily" })]
    [InlineData("a   b", 5f, new[] { "a", "b" })]
    public void WrappingBreaksBetweenWordsAndSplitsWordsTooLong(string text, float width, string[] expected)
    {
        // 10 px font: 5 px per character.
        Assert.Equal(expected, TextLayout.Wrap(new Monospace(), text, 10f, false, width));
    }

    [Fact]
    public void A_bounded_fill_paints_the_same_pixels_inside_its_box_and_none_outside()
    {
        var shape = Sdf.Circle(new Vector2(20, 20), 12);
        var whole = new ShapePainter(48, 48);
        whole.Fill(shape, Palette.Teal);
        var boxed = new ShapePainter(48, 48);
        // The box spans x from 4.5 to 24.5, so columns 4 to 24 are touched and painted as in the
        // unbounded fill, not cut part way. Its y range goes past the picture at both ends and
        // must simply be clipped.
        boxed.Fill(shape, Palette.Teal, new Quillmere.Platform.Render.RectangleF(4.5f, -10, 20, 70));
        for (var y = 0; y < 48; y++)
            for (var x = 0; x < 48; x++)
            {
                var inside = x >= 4 && x < 25;
                // Outside the box a pixel must equal default, so not even a clear pixel carrying
                // the edge colour may be written there.
                Assert.Equal(inside ? whole.GetPixel(x, y) : default, boxed.GetPixel(x, y));
            }
    }
}
