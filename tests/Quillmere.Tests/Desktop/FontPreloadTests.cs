using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.UI;
using Quillmere.Tests.TestSupport;

using Raylib_cs;

using Camera = Quillmere.Platform.Render.Camera;
using Color = Quillmere.Platform.Render.Color;

namespace Quillmere.Tests.Desktop;

/// <summary>
/// A text size that a loaded scene's hidden card will show is rasterised before the card opens, and the
/// card then looks exactly as it does when its face is made in the frame that first draws it.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FontPreloadTests : IDisposable
{
    // An unusual size, so no other text of the scene brings it.
    private const float CardSize = 61;

    private readonly string dir = Directory.CreateTempSubdirectory("quillmere-font-preload-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Opens the card once its face is ready (or after <see cref="Patience"/> of wall time, however many
    /// frames that takes on a busy machine), notes whether it was, and ends the run a few frames later.
    /// </summary>
    private sealed class OpenWhenReady : Component
    {
        public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
        private const int FramesShown = 10;

        public Canvas? card;
        public bool waitForFace;
        public bool? readyBeforeOpening;
        public int openedAt = -1;
        private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

        protected internal override void OnUpdate()
        {
            if (openedAt >= 0)
            {
                if (Engine.Time.FrameCount >= openedAt + FramesShown) Engine.Quit();
                return;
            }
            var fonts = Engine.Services.Get<ITextMeasurer>() as FontLibrary;
            var px = (int)MathF.Round(CardSize * Canvas.ScaleFor(Engine, new System.Numerics.Vector2(1280, 720)));
            var ready = fonts != null && fonts.HasSize(bold: true, px);
            if (waitForFace && !ready && clock.Elapsed < Patience)
            {
                // The face is made on a worker: give it the machine rather than spinning frames.
                Thread.Sleep(2);
                return;
            }
            readyBeforeOpening = ready;
            card!.Enabled = true;
            openedAt = Engine.Time.FrameCount;
        }
    }

    private (string Shot, OpenWhenReady Opener) Run(bool warm, string name)
    {
        var shot = Path.Combine(dir, name + ".png");
        WarmUp.Enabled = warm;
        try
        {
            using var engine = new Engine();
            OpenWhenReady? opener = null;
            engine.Scenes.Register("Card", _ =>
            {
                new SceneObject("cam").AddComponent<Camera>(c => c.Background = new Color(1, 1, 1, 1));
                var card = UiBuilder.Canvas("Card", enabled: false);
                UiBuilder.Label(card, "Gallery of Squares", UiRect.TopLeft(100, 200, 1000, 120), CardSize, color: new Color(0, 0, 0, 1)).Bold = true;
                opener = new SceneObject("Opener").AddComponent<OpenWhenReady>(o =>
                {
                    o.card = card;
                    o.waitForFace = warm;
                });
            });
            engine.Scenes.LoadNow("Card");
            var code = DesktopWindow.Run(engine, new DesktopOptions
            {
                TargetFps = 0,
                FixedFrameTime = 1 / 60f,
                ScreenshotPath = shot,
                Title = "font preload test",
            });
            Assert.Equal(0, code);
            return (shot, opener!);
        }
        finally
        {
            WarmUp.Enabled = true;
        }
    }

    [Fact]
    public void AHiddenCardsTextSizeIsReadyBeforeItOpensAndDrawsTheSame()
    {
        WindowShot.RequireDisplay();
        var (warmShot, warm) = Run(warm: true, "warm");
        Assert.True(warm.readyBeforeOpening, "the card's text size was not rasterised ahead");
        var (coldShot, cold) = Run(warm: false, "cold");
        Assert.False(cold.readyBeforeOpening);

        var a = Raylib.LoadImage(warmShot);
        var b = Raylib.LoadImage(coldShot);
        try
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            var differing = 0;
            var ink = 0;
            for (var y = 0; y < a.Height; y += 1)
                for (var x = 0; x < a.Width; x += 1)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    // Text is black on white, so a low red value alone marks ink. The count guards
                    // against two blank pictures passing as equal.
                    if (p.R < 128) ink++;
                    if (p.R != q.R || p.G != q.G || p.B != q.B) differing++;
                }
            Assert.True(ink > 1000, $"only {ink} dark pixels: the card's text is not drawn");
            Assert.Equal(0, differing);
        }
        finally
        {
            // Raylib images live in unmanaged memory, which the garbage collector does not free.
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }
}
