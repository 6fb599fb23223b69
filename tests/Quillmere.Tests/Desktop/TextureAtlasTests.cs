/*
 * Tests AtlasPacker and TextureAtlas.Pad on plain memory. The packer tests use TryPlace and Free
 * as a pair and check Live, overlap and page limits along the way, first while a page fills up and
 * then while places come and go. The border test pads a tiny texture and compares every output
 * pixel with the source pixel it should repeat.
 */
using Quillmere.Platform.Desktop;
using Quillmere.Platform.Render;

namespace Quillmere.Tests.Desktop;

/// <summary>Atlas page packing and the edge border around packed images (no window needed).</summary>
public sealed class TextureAtlasTests
{
    /// <summary>
    /// The comparisons are strict, so slots that merely share an edge, such as x 0 to 40 and x 40
    /// to 80, do not overlap.
    /// </summary>
    private static bool Overlap(AtlasSlot a, AtlasSlot b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void PackedPlacesStayOnThePageNeverOverlapAndAFullPageSaysSo()
    {
        var packer = new AtlasPacker(256);
        var rnd = new Random(7);
        var placed = new List<AtlasSlot>();
        var misses = 0;
        // One refusal does not mean a full page, because a smaller size may still fit. The loop
        // therefore runs until 50 requests in total have failed.
        while (misses < 50)
        {
            if (!packer.TryPlace(rnd.Next(4, 70), rnd.Next(4, 70), out var slot)) { misses++; continue; }
            Assert.True(slot.X >= 0 && slot.Y >= 0 && slot.X + slot.Width <= 256 && slot.Y + slot.Height <= 256, $"{slot} leaves the page");
            Assert.DoesNotContain(placed, p => Overlap(p, slot));
            placed.Add(slot);
        }
        // Guards against a packer that refuses nearly everything, which would pass the checks in
        // the loop.
        Assert.True(placed.Count > 10, "the page held almost nothing");
        Assert.Equal(placed.Count, packer.Live);
        Assert.False(packer.TryPlace(257, 1, out _));
        Assert.False(packer.TryPlace(0, 5, out _));
    }

    [Fact]
    public void FreedPlacesAreReusedAndAnEmptiedPageIsWholeAgain()
    {
        // Three 40-pixel squares fit along 128, so nine fit in a plain grid; holding six leaves
        // little spare room, and a leak in Free soon shows.
        var packer = new AtlasPacker(128);
        var keep = new List<AtlasSlot>();
        for (var i = 0; i < 6; i++)
        {
            Assert.True(packer.TryPlace(40, 40, out var s));
            keep.Add(s);
        }
        // Textures that come and go in the same size keep fitting, however often.
        for (var i = 0; i < 1000; i++)
        {
            Assert.True(packer.TryPlace(40, 40, out var s), $"churn ran the page out at round {i}");
            Assert.DoesNotContain(keep, k => Overlap(k, s));
            packer.Free(s);
        }
        foreach (var s in keep) packer.Free(s);
        Assert.Equal(0, packer.Live);
        // A full-page request succeeds only if the freed pieces have become one free area again.
        Assert.True(packer.TryPlace(128, 128, out var whole));
        Assert.Equal(new AtlasSlot(0, 0, 128, 128), whole);
    }

    [Fact]
    public void BorderRepeatsTheNearestEdgePixel()
    {
        var t = new Texture2D(2, 2);
        Color[] c = { Color.Hex("#ff0000"), Color.Hex("#00ff00"), Color.Hex("#0000ff"), Color.Hex("#ffffff") };
        t.SetPixel(0, 0, c[0]);
        t.SetPixel(1, 0, c[1]);
        t.SetPixel(0, 1, c[2]);
        t.SetPixel(1, 1, c[3]);
        const int pad = 2;
        // Two pixels plus a border of two on both sides make 6 by 6, at four bytes a pixel.
        var padded = new byte[6 * 6 * 4];
        TextureAtlas.Pad(t, pad, padded);
        for (var y = 0; y < 6; y++)
            for (var x = 0; x < 6; x++)
            {
                // Clamping picks the nearest source column: x 0 to 2 gives 0 and x 3 to 5 gives 1.
                // Rows work alike, with no vertical flip.
                var sx = Math.Clamp(x - pad, 0, 1);
                var sy = Math.Clamp(y - pad, 0, 1);
                var i = (y * 6 + x) * 4;
                // The test colours use only 0 and 255 per channel, which divide to exactly 0 and
                // 1, so exact equality is fair.
                var seen = new Color(padded[i] / 255f, padded[i + 1] / 255f, padded[i + 2] / 255f, padded[i + 3] / 255f);
                Assert.True(seen == t.GetPixel(sx, sy), $"({x},{y}) is {seen}, expected the pixel at ({sx},{sy})");
            }
    }
}
