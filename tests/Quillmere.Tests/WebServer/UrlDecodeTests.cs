using Quillmere.WebServer;

namespace Quillmere.Tests.WebServer;

public class UrlDecodeTests
{
    [Theory]
    [InlineData("plain/path.html", "plain/path.html")]
    [InlineData("%41", "A")]
    [InlineData("%zz", "%zz")]
    [InlineData("a%4", "a%4")]
    [InlineData("a%", "a%")]
    [InlineData("%41%", "A%")]
    [InlineData("%%41", "%A")]
    [InlineData("%u0041", "A")]
    [InlineData("%u004", "%u004")]
    [InlineData("%u20AC", "\u20AC")]
    [InlineData("%C3%A9", "\u00E9")]
    [InlineData("%c3%a9", "\u00E9")]
    [InlineData("a+b", "a b")]
    [InlineData("%2B+%20", "+  ")]
    public void DecodesEscapesAsTheyStand(string input, string expected) =>
        Assert.Equal(expected, HttpUtility.UrlDecode(input));

    [Theory]
    // Raw bytes stay single characters when there is nothing to decode ...
    [InlineData("caf\u00C3\u00A9", "caf\u00C3\u00A9")]
    // ... and join the escapes into UTF-8 text when there is.
    [InlineData("caf\u00C3\u00A9+x", "caf\u00E9 x")]
    [InlineData("\u00C3%A9", "\u00E9")]
    // A %u escape below 256 is one byte, so on its own it is not UTF-8.
    [InlineData("%u00E9", "\uFFFD")]
    [InlineData("%FF+", "\uFFFD ")]
    public void RawBytesAndEscapesFormOneUtf8Text(string input, string expected) =>
        Assert.Equal(expected, HttpUtility.UrlDecode(input));

    [Fact]
    public void AbsentTextStaysAbsent() => Assert.Null(HttpUtility.UrlDecode(null));
}
