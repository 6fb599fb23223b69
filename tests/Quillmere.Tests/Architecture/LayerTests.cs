using Quillmere.Platform.Core;

namespace Quillmere.Tests.Architecture;

/// <summary>
/// The layers keep to their places: the engine layer (Quillmere.Platform) uses nothing else of the app,
/// raylib is used only by the desktop backend, and the browser driver only by the Chromium web view.
/// Read from the compiled app, so a reference through a parent namespace or a closure counts too.
/// </summary>
public sealed class LayerTests
{
    private const string Platform = "Quillmere.Platform.";

    private static readonly Lazy<Dictionary<string, HashSet<string>>> References =
        new(() => TypeReferences.Of(typeof(Engine).Assembly.Location));

    // Compiler-made helpers ("<PrivateImplementationDetails>", "<>z__ReadOnlyArray") belong to no layer.
    private static readonly HashSet<string> AppTypes = [.. References.Value.Keys.Where(name => !name.StartsWith('<'))];

    [Fact]
    public void TheEngineLayerUsesNoOtherPartOfTheApp()
    {
        var wrong = References.Value
            .Where(t => t.Key.StartsWith(Platform, StringComparison.Ordinal))
            .SelectMany(t => t.Value.Where(used => AppTypes.Contains(used) && !used.StartsWith(Platform, StringComparison.Ordinal)).Select(used => $"{t.Key} -> {used}"))
            .ToList();
        Assert.Empty(wrong);
    }

    [Theory]
    [InlineData("Raylib_cs.", "Quillmere.Platform.Desktop.")]
    [InlineData("PuppeteerSharp.", "Quillmere.Platform.WebView.Chromium.")]
    public void ALibraryIsUsedOnlyByItsBackend(string library, string backend)
    {
        var users = References.Value.Where(t => t.Value.Any(used => used.StartsWith(library, StringComparison.Ordinal))).Select(t => t.Key).ToList();
        Assert.NotEmpty(users);
        Assert.All(users, user => Assert.StartsWith(backend, user));
    }

    [Fact]
    public void TheReaderSeesReferencesInSignaturesBodiesAndClosures()
    {
        // Known edges of the app, one of each kind: a base type, a field, a call in a body, a closure.
        var refs = References.Value;
        Assert.Contains("Quillmere.Platform.Core.Component", refs["Quillmere.Host.WebViewVantri"]);
        Assert.Contains("Quillmere.Host.IEmbeddedServerVantri", refs["Quillmere.Host.WebViewVantri"]);
        Assert.Contains("Quillmere.Host.WebViewVantri", refs["WebServerVantri.OstraVantriWebServer"]);
        Assert.Contains("Quillmere.Platform.Physics.Physics2D", refs["Quillmere.Scenes.SceneContext"]);
        Assert.Contains("Quillmere.Scenes.SceneContext", refs["Quillmere.Scenes.SceneRegistration"]);
        Assert.Contains("Raylib_cs.Raylib", refs["Quillmere.Platform.Desktop.DesktopWindow"]);
    }
}
