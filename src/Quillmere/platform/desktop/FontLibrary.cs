using System.Diagnostics;
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

using Raylib_cs;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// The UI's TrueType faces (regular and bold, found through fontconfig, else the faces shipped in the
/// "fonts" folder beside the program), rasterised at the exact pixel size each text is drawn at, so
/// text stays sharp at every window size. Emoji and symbols are drawn from a symbol face
/// (<see cref="SymbolFamily"/>, an outline font raylib can rasterise) where the text has them, run by
/// run. Characters beyond the usual set that a text brings (a player's name in another script) are
/// added to the faces when first met. Sizes are cached, the least recently used dropped past
/// <see cref="MaxCachedSizes"/>. Without a TrueType face it falls back to raylib's built-in font and says
/// so once in the log. Main thread only, inside the window's life.
/// </summary>
internal sealed partial class FontLibrary : ITextMeasurer, IDisposable
{
    private const int MaxCachedSizes = 24;
    private const float LineSpacing = 1.25f;

    // Texts cut into lines and runs with their UTF-8 bytes, so drawing the same text every frame
    // allocates nothing; emptied when full (a text seen anew is cut again).
    private const int MaxShapedTexts = 4096;

    /// <summary>The face emoji and symbols come from (Debian's fonts-symbola). Colour emoji faces hold
    /// bitmaps only, which raylib's rasteriser cannot draw.</summary>
    public const string SymbolFamily = "Symbola";

    private static readonly int[] BaseCodepoints = BuildCodepoints();

    private readonly string?[] files = new string?[3];
    private readonly Dictionary<(int Face, int Px), (Font Font, long Used)> fonts = new();
    private readonly SortedSet<int>[] codepoints = { new(BaseCodepoints), new(BaseCodepoints), new() };
    private long useCounter;
    private readonly Dictionary<string, ShapedRun[][]> shaped = new(StringComparer.Ordinal);
    private bool shapedWithSymbols;

    /// <summary>The faces shipped with the program, used where fontconfig finds none (e.g. Windows and macOS).</summary>
    public const string BundledRegular = "DejaVuSans.ttf";

    public const string BundledBold = "DejaVuSans-Bold.ttf";

    public FontLibrary()
    {
        (files[0], files[1]) = ChooseFaces(pattern => FindFontFile(pattern), Path.Combine(AppContext.BaseDirectory, "fonts"));
        files[2] = FindFontFile(SymbolFamily, SymbolFamily);
        if (files[0] == null) Log.Warning("No TrueType font found through fontconfig (fc-match sans) or beside the program; text uses the built-in font.");
        else if (files[2] == null) Log.Info("No {0} font: emoji in the window's text show as boxes.", SymbolFamily);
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

    public bool HasSymbols => files[0] != null && files[2] != null;

    /// <summary>Emoji and pictographs, drawn from the symbol face: the emoji blocks, the miscellaneous
    /// symbols and dingbats, and the joiners and variation selectors that go with them.</summary>
    internal static bool IsSymbol(int c) =>
        c is >= 0x1F000 and <= 0x1FAFF or >= 0x2600 and <= 0x27BF or >= 0x2B00 and <= 0x2BFF or 0x200D or >= 0xFE00 and <= 0xFE0F;

    /// <summary>A line cut into runs of the main face and of the symbol face, in order.</summary>
    internal static List<(string Text, bool Symbols)> Runs(string line, bool haveSymbols)
    {
        var runs = new List<(string, bool)>();
        var start = 0;
        var current = false;
        for (var i = 0; i < line.Length;)
        {
            var c = CodepointAt(line, i, out var width);
            var symbol = haveSymbols && IsSymbol(c) && !BaseCodepoints.Contains(c);
            if (i > start && symbol != current)
            {
                runs.Add((line[start..i], current));
                start = i;
            }
            current = symbol;
            i += width;
        }
        if (line.Length > start) runs.Add((line[start..], current));
        return runs;
    }

    /// <summary>Width and height of <paramref name="text"/> (lines split on '\n') at <paramref name="size"/> pixels.</summary>
    public unsafe Vector2 Measure(string text, float size, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, Math.Max(size, 0) * LineSpacing);
        var width = 0f;
        var lines = Shape(text);
        foreach (var line in lines)
        {
            var lineWidth = 0f;
            foreach (var run in line)
            {
                var font = Get(run.Symbols ? 2 : bold ? 1 : 0, size, run, out var px);
                fixed (byte* utf8 = run.Utf8) lineWidth += Raylib.MeasureTextEx(font, (sbyte*)utf8, px, 0).X * (size / px);
            }
            width = Math.Max(width, lineWidth);
        }
        return new Vector2(width, lines.Length * size * LineSpacing);
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>Draws one or more lines with their top left at <paramref name="topLeft"/> (screen pixels).</summary>
    public unsafe void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var y = topLeft.Y;
        // Half the extra line height above the glyphs, so the text sits centred in its line.
        var lead = size * (LineSpacing - 1f) / 2f;
        foreach (var line in Shape(text))
        {
            var x = topLeft.X;
            foreach (var run in line)
            {
                var font = Get(run.Symbols ? 2 : bold ? 1 : 0, size, run, out var px);
                fixed (byte* utf8 = run.Utf8)
                {
                    Raylib.DrawTextEx(font, (sbyte*)utf8, new Vector2(MathF.Round(x), MathF.Round(y + lead)), px, 0, color);
                    x += Raylib.MeasureTextEx(font, (sbyte*)utf8, px, 0).X * (size / px);
                }
            }
            y += size * LineSpacing;
        }
    }

    /// <summary>The text's lines, each cut into runs of the main and the symbol face (see <see cref="Runs"/>).</summary>
    private ShapedRun[][] Shape(string text)
    {
        var symbols = HasSymbols;
        if (symbols != shapedWithSymbols)
        {
            shaped.Clear();
            shapedWithSymbols = symbols;
        }
        if (shaped.TryGetValue(text, out var lines)) return lines;
        if (shaped.Count >= MaxShapedTexts) shaped.Clear();
        var parts = text.Split('\n');
        lines = new ShapedRun[parts.Length][];
        for (var i = 0; i < parts.Length; i++)
        {
            var runs = Runs(parts[i], symbols);
            lines[i] = new ShapedRun[runs.Count];
            for (var r = 0; r < runs.Count; r++) lines[i][r] = new ShapedRun(runs[r].Text, runs[r].Symbols);
        }
        shaped[text] = lines;
        return lines;
    }

    /// <summary>A piece of a line drawn from one face, with its text as raylib takes it (UTF-8, ending in a zero).</summary>
    private sealed class ShapedRun(string text, bool symbols)
    {
        public string Text { get; } = text;

        public bool Symbols { get; } = symbols;

        public byte[] Utf8 { get; } = System.Text.Encoding.UTF8.GetBytes(text + "\0");

        /// <summary>Bit per face whose character set already holds every character of the run.</summary>
        public int FacesHolding { get; set; }
    }

    /// <summary>The face at a pixel size, holding every character of <paramref name="text"/>; a face
    /// loaded before such a character was met is loaded again with it.</summary>
    private Font Get(int face, float size, ShapedRun run, out int px)
    {
        px = Math.Clamp((int)MathF.Round(size), 4, 256);
        if (files[0] == null) return Raylib.GetFontDefault();
        // The character sets only grow, so a run checked once against a face stays held by it.
        if ((run.FacesHolding & (1 << face)) == 0)
        {
            var text = run.Text;
            var grew = false;
            for (var i = 0; i < text.Length;)
            {
                var c = CodepointAt(text, i, out var width);
                if (c >= 32 && codepoints[face].Add(c)) grew = true;
                i += width;
            }
            if (grew) Forget(face);
            run.FacesHolding |= 1 << face;
        }
        var key = (face, px);
        if (fonts.TryGetValue(key, out var entry))
        {
            fonts[key] = (entry.Font, ++useCounter);
            return entry.Font;
        }
        var file = files[face];
        Font font;
        if (file != null && codepoints[face].Count > 0)
        {
            var list = codepoints[face].ToArray();
            font = Raylib.LoadFontEx(file, px, list, list.Length);
            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                Log.Warning("Font \"{0}\" could not be loaded; text uses the built-in font.", file);
                if (face == 2) files[2] = null;
                else files[0] = files[1] = null;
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

    /// <summary>The character at <paramref name="i"/> (a lone surrogate reads as U+FFFD) and its length in UTF-16 units.</summary>
    private static int CodepointAt(string text, int i, out int width)
    {
        System.Text.Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out width);
        if (width == 0) width = 1;
        return rune.Value;
    }

    private void Forget(int face)
    {
        foreach (var key in fonts.Keys.Where(k => k.Face == face).ToList())
        {
            Raylib.UnloadFont(fonts[key].Font);
            fonts.Remove(key);
        }
    }

    /// <summary>The font file fontconfig picks for <paramref name="pattern"/>, or null; with
    /// <paramref name="family"/>, only a face of that family (fontconfig otherwise offers a stand-in).</summary>
    internal static string? FindFontFile(string pattern, string? family = null)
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
            start.ArgumentList.Add("%{family}|%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            var answer = output.Result.Trim();
            var bar = answer.LastIndexOf('|');
            if (bar < 0) return null;
            if (family != null && !answer[..bar].Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase))) return null;
            var path = answer[(bar + 1)..];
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
        DropPreload();
        foreach (var entry in fonts.Values) Raylib.UnloadFont(entry.Font);
        fonts.Clear();
    }
}
