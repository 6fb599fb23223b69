using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.UI;
using Quillmere.Tests.TestSupport;

using Camera = Quillmere.Platform.Render.Camera;
using Color = Quillmere.Platform.Render.Color;
using RectangleF = Quillmere.Platform.Render.RectangleF;

namespace Quillmere.Tests.Desktop;

/// <summary>Emoji in the window's text come from the symbol face; everything else from the main face.</summary>
[Collection(EngineCollection.Name)]
public sealed class FontFallbackTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quillmere-fonts-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    public static TheoryData<string, string> Splits => new()
    {
        { "Ana", "Ana" },
        { "Ana \U0001F98A", "Ana |[\U0001F98A]" },
        // A joined family and a heart with its variation selector stay whole runs.
        { "\U0001F469\u200D\U0001F467!", "[\U0001F469\u200D\U0001F467]|!" },
        { "\u2764\uFE0F Zo\u00eb", "[\u2764\uFE0F]| Zo\u00eb" },
        // The arrows and stars the main face is loaded with stay in it.
        { "\u2192 \u2605", "\u2192 \u2605" },
        // A lone surrogate is not a symbol.
        { "a\uD83Db", "a\uD83Db" },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void TextIsCutIntoMainAndSymbolRuns(string text, string runs) =>
        Assert.Equal(runs, string.Join("|", FontLibrary.Runs(text, haveSymbols: true).Select(r => r.Symbols ? "[" + r.Text + "]" : r.Text)));

    [Fact]
    public void WithoutASymbolFaceEverythingIsOneRun() =>
        Assert.Equal(new[] { ("Ana \U0001F98A", false) }, FontLibrary.Runs("Ana \U0001F98A", haveSymbols: false));

    [Fact]
    public void AnEmojiInALabelIsDrawnAsAPictureNotAMissingGlyph()
    {
        Assert.NotNull(FontLibrary.FindFontFile(FontLibrary.SymbolFamily, FontLibrary.SymbolFamily));
        using var engine = new Engine();
        engine.Scenes.Register("Fonts", _ =>
        {
            new SceneObject("cam") { }.AddComponent<Camera>(c => c.Background = new Color(1, 1, 1, 1));
            var canvas = UiBuilder.Canvas("Text");
            UiBuilder.Label(canvas, "\U0001F98A", UiRect.TopLeft(100, 200, 300, 300), 200, color: new Color(0, 0, 0, 1), name: "Fox");
            UiBuilder.Label(canvas, "\uFFFF", UiRect.TopLeft(700, 200, 300, 300), 200, color: new Color(0, 0, 0, 1), name: "Missing");
        });
        engine.Scenes.LoadNow("Fonts");
        WindowShot.Check(engine, dir, shot =>
        {
            static bool Ink(Color c) => c.R + c.G + c.B < 1.2f;
            var fox = shot.Count(new RectangleF(100, 200, 300, 300), Ink, step: 2).Matching;
            var missing = shot.Count(new RectangleF(700, 200, 300, 300), Ink, step: 2).Matching;
            // The fox's head, ears and whiskers are far more ink than an empty glyph box.
            Assert.True(fox > 2 * missing + 200, $"fox {fox} ink pixels, missing glyph {missing}");
        });
    }
}
