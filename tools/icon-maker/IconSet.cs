using Quillmere.Platform.Render.Art;

namespace Quillmere.IconMaker;

/// <summary>The game's icon at the sizes desktops look for, laid out as a hicolor icon theme.</summary>
public static class IconSet
{
    public const string Name = "quillmere";

    public static readonly IReadOnlyList<int> Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Writes every size under <paramref name="root"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string root)
    {
        var written = new List<string>();
        foreach (var size in Sizes)
        {
            var dir = Path.Combine(root, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, Name + ".png");
            var icon = TextureKit.Quill(size);
            using (var stream = File.Create(file)) PngFile.Write(stream, icon.Width, icon.Height, icon.Pixels);
            written.Add(file);
        }
        return written;
    }
}
