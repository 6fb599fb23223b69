/*
 * Pins down AssetPath.TryNormalize on plain strings: an accepted path comes back relative to the
 * root with empty and "." segments dropped, and a refused one makes it return false.
 */
using Quillmere.Platform.Assets;

namespace Quillmere.Tests.Assets;

public sealed class AssetPathTests
{
    [Theory]
    [InlineData("/page.html", "page.html")]
    [InlineData("page.html", "page.html")]
    [InlineData("/sub/deep/a.png", "sub/deep/a.png")]
    [InlineData("/sub//a.png", "sub/a.png")]
    [InlineData("/./sub/./a.png", "sub/a.png")]
    [InlineData("/sub/", "sub")]
    [InlineData("/", "")]
    [InlineData("", "")]
    [InlineData("/.hidden/..x/x..", ".hidden/..x/x..")]
    [InlineData("/...", "...")]
    public void PathsAreNormalised(string path, string expected)
    {
        Assert.True(AssetPath.TryNormalize(path, out var normalized));
        Assert.Equal(expected, normalized);
    }

    /// <summary>
    /// A ".." segment is refused even where it would stay inside, as in "/sub/..", while "..x" is
    /// an ordinary name.
    /// </summary>
    [Theory]
    [InlineData("/..")]
    [InlineData("/sub/../../x")]
    [InlineData("..")]
    [InlineData("/sub/..")]
    [InlineData("//host/x")]
    [InlineData("/a\\b")]
    [InlineData("/c:/x")]
    [InlineData("/a\0b")]
    public void PathsThatCouldLeaveTheRootAreRefused(string path) =>
        Assert.False(AssetPath.TryNormalize(path, out _));
}
