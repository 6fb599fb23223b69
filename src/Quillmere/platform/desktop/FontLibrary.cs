using System.Diagnostics;
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

using Raylib_cs;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// The UI's TrueType faces (regular and bold, found through fontconfig, else the faces shipped in the
/// "fonts" folder beside the program), rasterised at the exact pixel size each text is drawn at, so
/// text stays sharp at every window size. Sizes are cached, the least recently used dropped past
/// <see cref="MaxCachedSizes"/>. Without a TrueType face it falls back to raylib's built-in font and says
/// so once in the log. Main thread only, inside the window's life.
/// </summary>
internal sealed class FontLibrary : ITextMeasurer, IDisposable
{
    private const int MaxCachedSizes = 24;
    private const float LineSpacing = 1.25f;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string?[] files = new string?[2];
    private readonly Dictionary<(bool Bold, int Px), (Font Font, long Used)> fonts = new();
    private long useCounter;

    /// <summary>The faces shipped with the program, used where fontconfig finds none (e.g. Windows and macOS).</summary>
    public const string BundledRegular = "DejaVuSans.ttf";

    public const string BundledBold = "DejaVuSans-Bold.ttf";

    public FontLibrary()
    {
        (files[0], files[1]) = ChooseFaces(FindFontFile, Path.Combine(AppContext.BaseDirectory, "fonts"));
        if (files[0] == null) Log.Warning("No TrueType font found through fontconfig (fc-match sans) or beside the program; text uses the built-in font.");
    }

    /// <summary>
    /// The regular and bold face files: fontconfig's choice for each, else the bundled face in
    /// <paramref name="bundledDir"/>; a missing bold face is the regular one. Null when there is no regular face.
    /// </summary>
    internal static (string? Regular, string? Bold) ChooseFaces(Func<string, string?> fontconfig, string bundledDir)
    {
        string? Bundled(string name)
        {
            var path = Path.Combine(bundledDir, name);
            return File.Exists(path) ? path : null;
        }
        var regular = fontconfig("sans:style=Regular") ?? Bundled(BundledRegular);
        if (regular == null) return (null, null);
        return (regular, fontconfig("sans:style=Bold") ?? Bundled(BundledBold) ?? regular);
    }

    public bool HasTrueType => files[0] != null;

    /// <summary>Width and height of <paramref name="text"/> (lines split on '\n') at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, Math.Max(size, 0) * LineSpacing);
        var font = Get(bold, size, out var px);
        var width = 0f;
        var lines = 0;
        foreach (var line in text.Split('\n'))
        {
            lines++;
            if (line.Length > 0) width = Math.Max(width, Raylib.MeasureTextEx(font, line, px, 0).X * (size / px));
        }
        return new Vector2(width, lines * size * LineSpacing);
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>Draws one or more lines with their top left at <paramref name="topLeft"/> (screen pixels).</summary>
    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var font = Get(bold, size, out var px);
        var y = topLeft.Y;
        // Half the extra line height above the glyphs, so the text sits centred in its line.
        var lead = size * (LineSpacing - 1f) / 2f;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length > 0)
                Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(topLeft.X), MathF.Round(y + lead)), px, 0, color);
            y += size * LineSpacing;
        }
    }

    private Font Get(bool bold, float size, out int px)
    {
        px = Math.Clamp((int)MathF.Round(size), 4, 256);
        var key = (bold, px);
        if (fonts.TryGetValue(key, out var entry))
        {
            fonts[key] = (entry.Font, ++useCounter);
            return entry.Font;
        }
        var file = files[bold ? 1 : 0];
        Font font;
        if (file != null)
        {
            font = Raylib.LoadFontEx(file, px, Codepoints, Codepoints.Length);
            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                Log.Warning("Font \"{0}\" could not be loaded; text uses the built-in font.", file);
                files[0] = files[1] = null;
                return Raylib.GetFontDefault();
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        else
        {
            return Raylib.GetFontDefault();
        }
        if (fonts.Count >= MaxCachedSizes)
        {
            var oldest = fonts.MinBy(kv => kv.Value.Used);
            Raylib.UnloadFont(oldest.Value.Font);
            fonts.Remove(oldest.Key);
        }
        fonts[key] = (font, ++useCounter);
        return font;
    }

    /// <summary>The font file fontconfig picks for <paramref name="pattern"/>, or null.</summary>
    internal static string? FindFontFile(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            var path = output.Result.Trim();
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return path.Length > 0 && ext is ".ttf" or ".otf" && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x266A, 0x2713, 0x2717, 0x25B6, 0x25C0,
        });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var entry in fonts.Values) Raylib.UnloadFont(entry.Font);
        fonts.Clear();
    }
}
