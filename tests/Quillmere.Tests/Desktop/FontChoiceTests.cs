using Quillmere.Platform.Desktop;

namespace Quillmere.Tests.Desktop;

public sealed class FontChoiceTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("qm-fonts-");

    public void Dispose() => dir.Delete(true);

    // fontconfig's answers ("-" for none), the faces shipped beside the program, and the expected pair.
    [Theory]
    [InlineData("/sys/Sans.ttf", "/sys/Sans-Bold.ttf", new[] { "regular", "bold" }, "/sys/Sans.ttf", "/sys/Sans-Bold.ttf")]
    [InlineData("-", "-", new[] { "regular", "bold" }, "regular", "bold")]
    [InlineData("-", "-", new[] { "regular" }, "regular", "regular")]
    [InlineData("/sys/Sans.ttf", "-", new[] { "regular", "bold" }, "/sys/Sans.ttf", "bold")]
    [InlineData("-", "-", new[] { "bold" }, null, null)]
    [InlineData("-", "-", new string[0], null, null)]
    public void ShippedFacesStandInWhereFontconfigFindsNone(string regular, string bold, string[] shipped, string? expectRegular, string? expectBold)
    {
        // One byte is enough, as the rows test which path is chosen and the file is no usable
        // font.
        foreach (var face in shipped) File.WriteAllBytes(Shipped(face), [0]);
        string? Fontconfig(string pattern) => (pattern.Contains("Bold") ? bold : regular) is var a && a != "-" ? a : null;

        // A missing bold falls back to the shipped regular, but without a regular face both
        // results are null, even when a bold one is shipped.
        var (gotRegular, gotBold) = FontLibrary.ChooseFaces(Fontconfig, dir.FullName);

        Assert.Equal(Expected(expectRegular), gotRegular);
        Assert.Equal(Expected(expectBold), gotBold);
    }

    private string Shipped(string face) =>
        Path.Combine(dir.FullName, face == "bold" ? FontLibrary.BundledBold : FontLibrary.BundledRegular);

    /// <summary>
    /// Null and absolute paths pass through unchanged; the short names "regular" and "bold" become
    /// paths in the temporary folder.
    /// </summary>
    private string? Expected(string? e) => e is null || e.StartsWith('/') ? e : Shipped(e);
}
