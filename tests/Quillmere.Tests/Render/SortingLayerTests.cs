using Quillmere.Platform.Render;

namespace Quillmere.Tests.Render;

/// <summary>Named sorting layers: a number per name for the process, defined ones first.</summary>
public sealed class SortingLayerTests
{
    [Fact]
    public void NamesKeepTheirNumbersAndNewNamesGoOnTop()
    {
        Assert.Equal(0, SortingLayers.IdOf(SortingLayers.Default));
        var below = SortingLayers.Define("Test Below " + Guid.NewGuid(), -5);
        Assert.Equal(-5, below);
        var name = "Test Layer " + Guid.NewGuid();
        var id = SortingLayers.IdOf(name);
        Assert.True(id >= SortingLayers.FirstUndefined);
        // A layer met by name draws above every defined one and never takes a defined number.
        var defined = "Test Defined " + Guid.NewGuid();
        Assert.Equal(-7, SortingLayers.Define(defined, -7));
        Assert.Throws<ArgumentException>(() => SortingLayers.Define("Test Clash " + Guid.NewGuid(), -7));
        Assert.Equal(id, SortingLayers.IdOf(name));
        // A name already numbered keeps its number.
        Assert.Equal(id, SortingLayers.Define(name, 99));
        Assert.Equal(name, SortingLayers.NameOf(id));
        Assert.Equal("12345", SortingLayers.NameOf(12345));
    }
}
