using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

using Raylib_cs;

using Camera = Quillmere.Platform.Render.Camera;
using Material = Quillmere.Platform.Render.Material;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// Draws what the scene's components describe, camera by camera in <see cref="Camera.Depth"/> order: the
/// camera's viewport is cleared to its background, then terrains, meshes (lit) and sprites (sorted by
/// layer, order, creation) are drawn through it. Sprites lying wholly inside an occluder (a screen area the
/// interface will paint over opaquely) are left out, which leaves the frame the same. Called once per
/// frame between BeginDrawing and the UI pass, on the main thread; it leaves raylib's 2D screen state as
/// it found it.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Sprites handed to the renderer at a time (see <see cref="GlRenderer.Flush"/>).</summary>
    internal const int SpritesPerFlush = 256;

    /// <summary>
    /// Cells a side of the patches a terrain is drawn in: small enough that the patches out of view are
    /// left out and few straddle the near plane (clipped ones cost a software renderer the most).
    /// </summary>
    internal const int TerrainTileCells = 16;

    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.35f));

    private readonly GpuTextures textures;
    private readonly GpuMeshes meshes = new();
    private readonly LitShader shader = new();
    private readonly ViewCulling culling = new();
    private readonly List<Camera> cameras = new();
    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<MeshRenderer> meshRenderers = new();
    private readonly List<Terrain> terrains = new();
    private readonly Dictionary<Terrain, (int Version, Render.Mesh[] Tiles)> terrainTiles = new(ReferenceEqualityComparer.Instance);
    private readonly Comparison<SpriteRenderer> spriteOrder = SpriteRenderer.CompareDrawOrder;
    private readonly Raylib_cs.Texture2D white;
    private Raylib_cs.Material material;

    public SceneRenderer(GpuTextures textures)
    {
        this.textures = textures;
        if (!shader.IsValid) Log.Warning("The lighting shader did not compile; meshes are drawn unlit.");
        material = Raylib.LoadMaterialDefault();
        if (shader.IsValid) material.Shader = shader.Shader;
        white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Sprites drawn in the last frame (for benchmarks).</summary>
    public int SpritesDrawn { get; private set; }

    /// <summary>Meshes left out in the last frame because they lie outside every camera's view.</summary>
    public int MeshesCulled => culling.Culled;

    /// <summary>Sprites left out in the last frame because the interface hides them.</summary>
    public int SpritesHidden { get; private set; }

    /// <param name="occluders">Screen rectangles (pixels, origin top left) painted over opaquely later in the frame.</param>
    public void Draw(Engine engine, Render.Color fallbackBackground, IReadOnlyList<RectangleF> occluders)
    {
        Collect(engine);
        ForgetGoneTerrains();
        SpritesDrawn = 0;
        SpritesHidden = 0;
        culling.BeginFrame();
        if (cameras.Count == 0) Raylib.ClearBackground(RaylibValues.ToRaylib(fallbackBackground));
        var screenProjection = Rlgl.GetMatrixProjection();
        var screenModelView = Rlgl.GetMatrixModelview();
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        foreach (var camera in cameras)
        {
            var vx = (int)MathF.Round(camera.ViewportRect.X * width);
            var vy = (int)MathF.Round(camera.ViewportRect.Y * height);
            var vw = (int)MathF.Round(camera.ViewportRect.Z * width);
            var vh = (int)MathF.Round(camera.ViewportRect.W * height);
            if (vw <= 0 || vh <= 0) continue;
            Rlgl.DrawRenderBatchActive();
            if (camera.ClearsBackground)
            {
                Raylib.BeginScissorMode(vx, vy, vw, vh);
                Raylib.ClearBackground(RaylibValues.ToRaylib(camera.Background));
                Raylib.EndScissorMode();
            }
            else
            {
                // Draws over what earlier cameras left: only the depth of its own viewport is cleared
                // (colour writes are masked off for the clear).
                Raylib.BeginScissorMode(vx, vy, vw, vh);
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                Raylib.EndScissorMode();
            }
            Rlgl.Viewport(vx, height - vy - vh, vw, vh);
            Rlgl.SetMatrixProjection(Projection(camera, vw / (float)vh));
            Rlgl.SetMatrixModelView(View(camera));
            Rlgl.EnableDepthTest();
            var drewTerrain = DrawTerrains(camera, vw / (float)vh);
            var drewMeshes = DrawMeshes(camera, vw / (float)vh);
            var viewport = new RectangleF(vx, vy, vw, vh);
            DrawSprites(camera, drewTerrain || drewMeshes, viewport, occluders);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
        }
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(screenProjection);
        Rlgl.SetMatrixModelView(screenModelView);
    }

    public void EndFrame() => meshes.EndFrame();

    private void Collect(Engine engine)
    {
        cameras.Clear();
        sprites.Clear();
        meshRenderers.Clear();
        terrains.Clear();
        // The engine's indexes of each kind, in creation order, as a walk of every object would give.
        foreach (var s in engine.ComponentsOf<SpriteRenderer>())
            if (s.Enabled && s.Sprite != null && s.Color.A > 0) sprites.Add(s);
        foreach (var m in engine.ComponentsOf<MeshRenderer>())
            if (m.Enabled && m.Mesh != null) meshRenderers.Add(m);
        foreach (var t in engine.ComponentsOf<Terrain>())
            if (t.Enabled) terrains.Add(t);
        foreach (var cam in engine.ComponentsOf<Camera>())
            if (cam.Enabled) cameras.Add(cam);
        // Insertion sort, stable: cameras of equal depth keep creation order.
        for (var i = 1; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            var j = i - 1;
            for (; j >= 0 && cameras[j].Depth > cam.Depth; j--) cameras[j + 1] = cameras[j];
            cameras[j + 1] = cam;
        }
        sprites.Sort(spriteOrder);
    }

    private static bool Sees(Camera camera, Component c) => (camera.CullingMask & (1 << (c.SceneObject.Layer & 31))) != 0;

    /// <summary>raylib's projection matrix for a camera drawing into a viewport of <paramref name="aspect"/>.</summary>
    internal static Matrix4x4 Projection(Camera camera, float aspect)
    {
        var near = Math.Max(camera.NearClip, 1e-4f);
        var far = Math.Max(camera.FarClip, near + 1e-3f);
        if (camera.Orthographic)
        {
            var h = camera.OrthographicSize;
            return Raymath.MatrixOrtho(-h * aspect, h * aspect, -h, h, near, far);
        }
        return Raymath.MatrixPerspective(camera.FieldOfView * MathF.PI / 180f, aspect, near, far);
    }

    internal static Matrix4x4 View(Camera camera)
    {
        var t = camera.Transform;
        var eye = Handedness.ToRaylib(t.Position);
        return Raymath.MatrixLookAt(eye, eye + Handedness.ToRaylib(t.Forward), Handedness.ToRaylib(t.Up));
    }

    private void SetLight()
    {
        var light = DirectionalLight.Main;
        if (light == null)
            shader.SetLight(Handedness.ToRaylib(DefaultLightDirection), new Vector3(0.85f), new Vector3(0.35f));
        else
            shader.SetLight(Handedness.ToRaylib(light.Direction), RaylibValues.Rgb(light.Color) * light.Intensity, RaylibValues.Rgb(light.Ambient));
    }

    /// <summary>Draws the terrains this camera sees, patch by patch, leaving out the patches out of view; true when any was drawn.</summary>
    private bool DrawTerrains(Camera camera, float aspect)
    {
        if (terrains.Count == 0) return false;
        SetLight();
        var drew = false;
        var viewProjection = Matrix4x4.Transpose(View(camera)) * Matrix4x4.Transpose(Projection(camera, aspect));
        foreach (var terrain in terrains)
        {
            if (!Sees(camera, terrain)) continue;
            if (!terrainTiles.TryGetValue(terrain, out var cut) || cut.Version != terrain.Version)
            {
                // New patches for a changed terrain; the old ones' uploads go once unused.
                cut = (terrain.Version, TerrainMesh.BuildTiles(terrain, TerrainTileCells));
                terrainTiles[terrain] = cut;
            }
            var m = Matrix4x4.CreateTranslation(terrain.Transform.Position);
            foreach (var tile in cut.Tiles)
            {
                if (!culling.MayShow(tile, m, viewProjection)) continue;
                var gpu = meshes.Get(tile, tile.Version, static t => t);
                drew |= DrawMesh(gpu, m, Render.Color.White, null, Render.Color.Black, false);
            }
        }
        return drew;
    }

    // Patches of terrains no longer in the scene are let go with it.
    private void ForgetGoneTerrains()
    {
        if (terrainTiles.Count <= terrains.Count) return;
        foreach (var t in terrainTiles.Keys)
            if (!terrains.Contains(t))
            {
                terrainTiles.Remove(t);
                return;
            }
    }

    /// <summary>Draws the meshes this camera sees; true when any was drawn.</summary>
    private bool DrawMeshes(Camera camera, float aspect)
    {
        if (meshRenderers.Count == 0) return false;
        SetLight();
        var drew = false;
        var viewProjection = Matrix4x4.Transpose(View(camera)) * Matrix4x4.Transpose(Projection(camera, aspect));
        foreach (var r in meshRenderers)
        {
            if (!Sees(camera, r)) continue;
            var mesh = r.Mesh!;
            var model = r.Transform.LocalToWorld;
            if (!culling.MayShow(mesh, model, viewProjection)) continue;
            var gpu = meshes.Get(mesh, mesh.Version, static m => m);
            var mat = r.Material;
            drew |= DrawMesh(gpu, model, mat.Color, mat.Texture, mat.Emission, mat.Unlit);
        }
        return drew;
    }

    private unsafe bool DrawMesh(Raylib_cs.Mesh gpu, Matrix4x4 leftHandedModel, Render.Color color, Render.Texture2D? texture, Render.Color emission, bool unlit)
    {
        if (gpu.TriangleCount == 0) return false;
        shader.SetSurface(RaylibValues.Rgb(emission), unlit || !shader.IsValid);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture != null ? textures.Get(texture) : white;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibValues.ToRaylib(color);
        Raylib.DrawMesh(gpu, material, Handedness.ModelMatrix(leftHandedModel));
        return true;
    }

    private void DrawSprites(Camera camera, bool depthTest, RectangleF viewport, IReadOnlyList<RectangleF> occluders)
    {
        if (sprites.Count == 0) return;
        // Sprites are ordered by sorting, not by depth: they test against meshes but do not hide each other.
        // With no mesh drawn through this camera the depth buffer holds only its clear value, which every
        // sprite passes, so the test is left off there (a software rasteriser then skips the depth reads).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (!depthTest) Rlgl.DisableDepthTest();
        Span<Vector3> corners = stackalloc Vector3[4];
        // Row-vector form of the matrices handed to raylib, for finding where a sprite lands on screen.
        var viewProjection = Matrix4x4.Transpose(View(camera)) * Matrix4x4.Transpose(Projection(camera, viewport.Width / viewport.Height));
        var texture = 0u;
        var open = false;
        foreach (var s in sprites)
        {
            if (!Sees(camera, s)) continue;
            var sprite = s.Sprite!;
            var at = textures.GetRegion(sprite.Texture);
            s.GetWorldCorners(corners);
            if (occluders.Count > 0 && Hidden(corners, viewProjection, viewport, occluders))
            {
                SpritesHidden++;
                continue;
            }
            var c = RaylibValues.ToRaylib(s.Color);
            if (open && SpritesDrawn > 0 && SpritesDrawn % SpritesPerFlush == 0)
            {
                // Let the renderer start filling these while the next ones are built.
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                GlRenderer.Flush();
                open = false;
            }
            // Sprites on one atlas page run as one quad list; a flush for a full batch keeps the texture.
            if (!open || at.Texture.Id != texture)
            {
                if (open) Rlgl.End();
                open = true;
                texture = at.Texture.Id;
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Normal3f(0, 0, 1);
            }
            DrawQuad(sprite, s.FlipX, s.FlipY, at, corners, c);
            SpritesDrawn++;
        }
        if (open) Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (!depthTest) Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Whether the quad's screen bounds lie inside one occluder; then every pixel it could touch is painted
    /// over later. Corners behind a perspective camera never count as hidden.
    /// </summary>
    internal static bool Hidden(ReadOnlySpan<Vector3> corners, Matrix4x4 viewProjection, RectangleF viewport, IReadOnlyList<RectangleF> occluders)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in corners)
        {
            var clip = Vector4.Transform(new Vector4(p.X, p.Y, -p.Z, 1), viewProjection);
            if (!(clip.W > 1e-6f)) return false;
            var x = viewport.X + (clip.X / clip.W + 1) / 2 * viewport.Width;
            var y = viewport.Y + (1 - clip.Y / clip.W) / 2 * viewport.Height;
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
        for (var i = 0; i < occluders.Count; i++)
        {
            var o = occluders[i];
            if (minX >= o.X && maxX <= o.Right && minY >= o.Y && maxY <= o.Bottom) return true;
        }
        return false;
    }

    private static void DrawQuad(Sprite sprite, bool flipX, bool flipY, GpuRegion at, ReadOnlySpan<Vector3> corners, Raylib_cs.Color c)
    {
        var tw = (float)at.Texture.Width;
        var th = (float)at.Texture.Height;
        var u0 = (at.OffsetX + sprite.Region.X) / tw;
        var u1 = (at.OffsetX + sprite.Region.Right) / tw;
        var v0 = (at.OffsetY + sprite.Region.Y) / th;
        var v1 = (at.OffsetY + sprite.Region.Bottom) / th;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(corners[0], u0, v1);
        Vertex(corners[1], u1, v1);
        Vertex(corners[2], u1, v0);
        Vertex(corners[3], u0, v0);
    }

    private static void Vertex(Vector3 leftHanded, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(leftHanded.X, leftHanded.Y, -leftHanded.Z);
    }

    public unsafe void Dispose()
    {
        meshes.Dispose();
        // The material's shader and maps are shared or default; only its map array is its own.
        Raylib.MemFree(material.Maps);
        shader.Dispose();
    }
}
