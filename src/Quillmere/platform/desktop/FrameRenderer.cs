using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;

using Raylib_cs;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// Everything drawn in one frame, bottom to top: the scene through its cameras, the user interface
/// canvases, then the screen overlays. Owns the window's GPU caches and fonts. Main thread only.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly Engine engine;
    private readonly GpuTextures textures = new();
    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;

    public FrameRenderer(Engine engine)
    {
        this.engine = engine;
        Fonts = new FontLibrary();
        scene = new SceneRenderer(textures);
        ui = new UiRenderer(textures, Fonts);
    }

    public FontLibrary Fonts { get; }

    public void Draw()
    {
        ui.Prepare(engine);
        scene.Draw(engine, Palette.Night, ui.Occluders);
        // The scene is under way on the renderer while the user interface is built (the scene leaves
        // raylib's batch empty).
        GlRenderer.Flush();
        ui.Draw();
        DrawOverlays();
        ui.DrawTop();
    }

    public void EndFrame()
    {
        textures.EndFrame();
        scene.EndFrame();
        Fonts.Preload(engine);
        textures.Preload(engine);
    }

    private void DrawOverlays()
    {
        if (engine.Services.Get<ScreenOverlays>() is not { } overlays) return;
        foreach (var overlay in overlays.Items)
        {
            if (!overlay.Visible || overlay.Texture is not { } texture) continue;
            var r = overlay.ScreenRect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            var gpu = textures.Get(texture);
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        }
    }

    public void Dispose()
    {
        scene.Dispose();
        textures.Dispose();
        Fonts.Dispose();
    }
}
