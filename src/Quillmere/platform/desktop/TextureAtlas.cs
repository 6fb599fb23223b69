using Raylib_cs;

using Texture2D = Quillmere.Platform.Render.Texture2D;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// Small in-memory textures packed onto shared GPU pages, so sprites and UI images drawn one after another
/// share one texture and raylib's batch does not break at every texture change. Each image sits in a
/// border of <see cref="Padding"/> pixels copied from its edges, so bilinear sampling at the image's edge
/// sees what clamping would have shown. Point-filtered and bilinear textures live on separate pages.
/// A changed <see cref="Texture2D.Version"/> rewrites the image in place; <see cref="Release"/> frees its
/// place and an emptied page is unloaded. Main thread only, inside the window's life.
/// </summary>
internal sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 1024;

    /// <summary>Largest side packed; larger textures keep their own GPU texture.</summary>
    public const int MaxSide = 256;

    public const int Padding = 2;

    private readonly List<Page> pages = new();
    private readonly Dictionary<Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private byte[] scratch = Array.Empty<byte>();

    public static bool Fits(Texture2D texture) => texture.Width <= MaxSide && texture.Height <= MaxSide;

    public int PageCount => pages.Count;

    public IEnumerable<Texture2D> Textures => entries.Keys;

    /// <summary>The texture's place on its page, uploading or refreshing it first. Only for textures that <see cref="Fits"/>.</summary>
    public GpuRegion Get(Texture2D texture)
    {
        if (entries.TryGetValue(texture, out var entry))
        {
            if (entry.PointFilter != texture.PointFilter)
            {
                Release(texture);
                return Get(texture);
            }
            if (entry.Version != texture.Version)
            {
                Write(entry.Page, entry.Slot, texture);
                entry.Version = texture.Version;
            }
            return Region(entry);
        }
        var (page, slot) = Place(texture);
        Write(page, slot, texture);
        entry = new Entry { Page = page, Slot = slot, Version = texture.Version, PointFilter = texture.PointFilter };
        entries[texture] = entry;
        return Region(entry);
    }

    public void Release(Texture2D texture)
    {
        if (!entries.Remove(texture, out var entry)) return;
        entry.Page.Packer.Free(entry.Slot);
        if (entry.Page.Packer.Live > 0) return;
        Raylib.UnloadTexture(entry.Page.Gpu);
        pages.Remove(entry.Page);
    }

    private static GpuRegion Region(Entry e) => new(e.Page.Gpu, e.Slot.X + Padding, e.Slot.Y + Padding);

    private (Page, AtlasSlot) Place(Texture2D texture)
    {
        var w = texture.Width + 2 * Padding;
        var h = texture.Height + 2 * Padding;
        foreach (var page in pages)
            if (page.PointFilter == texture.PointFilter && page.Packer.TryPlace(w, h, out var slot))
                return (page, slot);
        var added = NewPage(texture.PointFilter);
        pages.Add(added);
        if (!added.Packer.TryPlace(w, h, out var first)) throw new InvalidOperationException("An atlas page cannot hold " + texture.Name + ".");
        return (added, first);
    }

    private static unsafe Page NewPage(bool pointFilter)
    {
        // Unwritten texels are never sampled: every image carries its own border.
        var id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var gpu = new Raylib_cs.Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(gpu, pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return new Page { Gpu = gpu, PointFilter = pointFilter, Packer = new AtlasPacker(PageSize) };
    }

    private unsafe void Write(Page page, AtlasSlot slot, Texture2D texture)
    {
        var w = texture.Width + 2 * Padding;
        var h = texture.Height + 2 * Padding;
        if (scratch.Length < w * h * 4) scratch = new byte[w * h * 4];
        Pad(texture, Padding, scratch);
        fixed (byte* pixels = scratch)
            Raylib.UpdateTextureRec(page.Gpu, new Rectangle(slot.X, slot.Y, w, h), pixels);
    }

    /// <summary>
    /// Writes the texture's pixels into <paramref name="target"/> as a (width + 2 pad) x (height + 2 pad)
    /// image whose border repeats the nearest edge pixel.
    /// </summary>
    internal static void Pad(Texture2D texture, int pad, byte[] target)
    {
        var w = texture.Width;
        var h = texture.Height;
        var stride = (w + 2 * pad) * 4;
        var src = texture.Pixels;
        for (var y = 0; y < h + 2 * pad; y++)
        {
            var sy = Math.Clamp(y - pad, 0, h - 1);
            var row = y * stride;
            Buffer.BlockCopy(src, sy * w * 4, target, row + pad * 4, w * 4);
            for (var x = 0; x < pad; x++)
            {
                Buffer.BlockCopy(src, sy * w * 4, target, row + x * 4, 4);
                Buffer.BlockCopy(src, (sy * w + w - 1) * 4, target, row + (pad + w + x) * 4, 4);
            }
        }
    }

    public void Dispose()
    {
        foreach (var page in pages) Raylib.UnloadTexture(page.Gpu);
        pages.Clear();
        entries.Clear();
    }

    private sealed class Page
    {
        public Raylib_cs.Texture2D Gpu;
        public bool PointFilter;
        public AtlasPacker Packer = null!;
    }

    private sealed class Entry
    {
        public Page Page = null!;
        public AtlasSlot Slot;
        public int Version;
        public bool PointFilter;
    }
}
