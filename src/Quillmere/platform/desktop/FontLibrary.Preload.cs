using Quillmere.Platform.Core;

using Raylib_cs;

using Label = Quillmere.Platform.UI.Label;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// Faces rasterised ahead of their first use. Each pixel size is a glyph atlas to rasterise, 2 to 25 ms
/// of work at the sizes the games use, which would otherwise land in the frame that first shows a text at
/// that size (a menu card, the game's heads-up display). When a scene has been loaded, every label it
/// holds, shown or hidden, names the face and size it will be drawn at; those not yet loaded are
/// rasterised one at a time on a worker thread (raylib's font rasteriser and atlas packer use no GPU and
/// no shared state) and put on the GPU in a later frame, exactly as <see cref="Get"/> would have made
/// them. Off when <see cref="WarmUp.Enabled"/> is off.
/// </summary>
internal sealed partial class FontLibrary
{
    // raylib's own padding round each glyph of an atlas (FONT_TTF_DEFAULT_CHARS_PADDING).
    private const int GlyphPadding = 4;

    // Preloading stops short of the cache's size, so it never pushes out a size in use.
    private const int PreloadRoom = MaxCachedSizes - 6;

    private readonly Queue<(int Face, int Px)> wanted = new();
    private Task<Prepared?>? preparing;
    private (int Face, int Px, int Glyphs) preparingKey;
    private Scene? scannedScene;

    /// <summary>A face rasterised off the main thread: the atlas image and raylib's glyph and rectangle arrays.</summary>
    private sealed unsafe class Prepared
    {
        public Image Atlas;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;

        public void Free()
        {
            for (var i = 0; i < Count; i++) Raylib.UnloadImage(Glyphs[i].Image);
            Raylib.MemFree(Glyphs);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Atlas);
        }
    }

    /// <summary>Once a frame, after drawing: notes a newly loaded scene's text sizes, installs a face made ready, starts the next.</summary>
    public void Preload(Engine engine)
    {
        if (!WarmUp.Enabled || files[0] == null) return;
        if (engine.Scenes.ActiveScene is { } scene && scene != scannedScene)
        {
            scannedScene = scene;
            Scan(engine);
        }
        if (preparing != null)
        {
            if (!preparing.IsCompleted) return;
            Install(preparing.Result);
            preparing = null;
        }
        while (wanted.Count > 0 && fonts.Count < PreloadRoom)
        {
            var (face, px) = wanted.Dequeue();
            if (fonts.ContainsKey((face, px)) || files[face] is not { } file) continue;
            var list = codepoints[face].ToArray();
            preparingKey = (face, px, list.Length);
            preparing = Task.Run(() => Rasterise(file, px, list));
            return;
        }
    }

    private void Scan(Engine engine)
    {
        wanted.Clear();
        var seen = new HashSet<(int, int)>();
        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is not Label { Text.Length: > 0 } label) continue;
                var size = label.ScreenFontSize;
                if (size < 1) continue;
                var key = (label.Bold ? 1 : 0, Math.Clamp((int)MathF.Round(size), 4, 256));
                if (seen.Add(key) && !fonts.ContainsKey(key)) wanted.Enqueue(key);
            }
        }
    }

    private static unsafe Prepared? Rasterise(string file, int px, int[] list)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var prepared = new Prepared { Count = list.Length };
        fixed (byte* bytes = data)
        fixed (int* points = list)
        {
            prepared.Glyphs = Raylib.LoadFontData(bytes, data.Length, px, points, list.Length, FontType.Default);
        }
        if (prepared.Glyphs == null) return null;
        Rectangle* recs = null;
        prepared.Atlas = Raylib.GenImageFontAtlas(prepared.Glyphs, &recs, list.Length, px, GlyphPadding, 0);
        prepared.Recs = recs;
        // As raylib does after packing: each glyph's image becomes its piece of the atlas.
        for (var i = 0; i < list.Length; i++)
        {
            Raylib.UnloadImage(prepared.Glyphs[i].Image);
            prepared.Glyphs[i].Image = Raylib.ImageFromImage(prepared.Atlas, recs[i]);
        }
        return prepared;
    }

    /// <summary>Puts a prepared face on the GPU, unless the size got loaded meanwhile or the face has gained characters since.</summary>
    private unsafe void Install(Prepared? prepared)
    {
        if (prepared == null) return;
        var (face, px, glyphs) = preparingKey;
        if (fonts.ContainsKey((face, px)) || codepoints[face].Count != glyphs || prepared.Atlas.Width == 0)
        {
            prepared.Free();
            return;
        }
        var font = new Font
        {
            BaseSize = px,
            GlyphCount = prepared.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(prepared.Atlas),
            Recs = prepared.Recs,
            Glyphs = prepared.Glyphs,
        };
        Raylib.UnloadImage(prepared.Atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[(face, px)] = (font, ++useCounter);
    }

    /// <summary>Whether the regular or bold face is loaded at <paramref name="px"/> pixels.</summary>
    public bool HasSize(bool bold, int px) => fonts.ContainsKey((bold ? 1 : 0, px));

    /// <summary>Waits for a face being prepared and frees it; the window is closing.</summary>
    private void DropPreload()
    {
        if (preparing == null) return;
        preparing.Wait();
        preparing.Result?.Free();
        preparing = null;
    }
}
