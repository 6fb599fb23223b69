using Raylib_cs;

using Texture2D = Quillmere.Platform.Render.Texture2D;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// GPU copies of in-memory textures: uploaded on first use, updated when the texture's version changes,
/// unloaded once unused for <see cref="IdleFrames"/> frames. <see cref="Get"/> gives a texture of its own
/// (meshes sample it whole); <see cref="GetRegion"/> puts small textures on shared atlas pages (sprites and
/// UI images, which address a rectangle). Main thread only, inside the window's life.
/// </summary>
internal sealed partial class GpuTextures : IDisposable
{
    private const int IdleFrames = 180;

    private readonly Dictionary<Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, int> atlasUsed = new(ReferenceEqualityComparer.Instance);
    private readonly TextureAtlas atlas = new();
    private readonly List<Texture2D> stale = new();
    private int frame;

    public int Count => entries.Count;

    public int AtlasPages => atlas.PageCount;

    /// <summary>Where to draw <paramref name="texture"/> from: an atlas page when it is small, else its own texture.</summary>
    public GpuRegion GetRegion(Texture2D texture)
    {
        if (!TextureAtlas.Fits(texture)) return new GpuRegion(Get(texture), 0, 0);
        atlasUsed[texture] = frame;
        return atlas.Get(texture);
    }

    public Raylib_cs.Texture2D Get(Texture2D texture)
    {
        if (entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                Update(entry.Gpu, texture);
                entry.Version = texture.Version;
            }
            entry.LastUsed = frame;
            return entry.Gpu;
        }
        var gpu = Upload(texture);
        entries[texture] = new Entry { Gpu = gpu, Version = texture.Version, LastUsed = frame };
        return gpu;
    }

    /// <summary>Called once a frame after drawing: frees textures nobody drew for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        stale.Clear();
        foreach (var (texture, entry) in entries)
            if (frame - entry.LastUsed > IdleFrames) stale.Add(texture);
        foreach (var texture in stale)
        {
            Raylib.UnloadTexture(entries[texture].Gpu);
            entries.Remove(texture);
        }
        stale.Clear();
        foreach (var (texture, used) in atlasUsed)
            if (frame - used > IdleFrames) stale.Add(texture);
        foreach (var texture in stale)
        {
            atlas.Release(texture);
            atlasUsed.Remove(texture);
        }
    }

    private static unsafe Raylib_cs.Texture2D Upload(Texture2D texture)
    {
        Raylib_cs.Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, texture.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private static unsafe void Update(Raylib_cs.Texture2D gpu, Texture2D texture)
    {
        fixed (byte* pixels = texture.Pixels) Raylib.UpdateTexture(gpu, pixels);
        Raylib.SetTextureFilter(gpu, texture.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Raylib.UnloadTexture(entry.Gpu);
        entries.Clear();
        atlas.Dispose();
        atlasUsed.Clear();
    }

    private sealed class Entry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version;
        public int LastUsed;
    }
}
