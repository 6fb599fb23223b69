/*
 * Pins down how MyDictionary differs from a plain dictionary: lenient reads, a stable order and a
 * strict Add.
 */
using Quillmere.WebServer;

namespace Quillmere.Tests.WebServer;

public class MyDictionaryTests
{
    [Fact]
    public void MissingKeysReadAsDefaultAndKeysAreExact()
    {
        var strings = new MyDictionary<string, string> { ["Host"] = "a" };
        var numbers = new MyDictionary<int, int>();

        Assert.Null(strings["host"]);
        Assert.Null(strings["Host "]);
        Assert.Equal("a", strings["Host"]);
        // A missing key reads as the default of the value type, 0 here, and the read must not
        // insert the key.
        Assert.Equal(0, numbers[42]);
        Assert.Empty(numbers);
    }

    [Fact]
    public void EnumerationKeepsInsertionOrderAndReplacingKeepsThePlace()
    {
        var map = new MyDictionary<string, string>();
        foreach (var key in new[] { "zeta", "Server", "alpha", "Date", "m" }) map.Add(key, key.ToUpperInvariant());
        // Assigning to a present key changes its value but not its position; a new key goes to the
        // end.
        map["Server"] = "replaced";
        map["new"] = "last";

        Assert.Equal("zeta=ZETA;Server=replaced;alpha=ALPHA;Date=DATE;m=M;new=last", Wire.Flat(map));
    }

    [Fact]
    public void AddFailsOnAPresentKey()
    {
        var map = new MyDictionary<string, string> { { "Cookie", "a" } };

        Assert.Throws<ArgumentException>(() => map.Add("Cookie", "b"));
        Assert.Equal("a", map["Cookie"]);
    }
}
