using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Render;

/// <summary>
/// A view of the scene, orthographic or perspective, looking along its object's +Z with +Y up. Enabled
/// cameras draw in order of <see cref="Depth"/> (lowest first) into their viewport. Screen coordinates
/// are pixels with the origin at the top left of the window; <see cref="ViewportRect"/> is in 0..1 of
/// the window, origin top left. World-to-screen returns z = distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public float Depth { get; set; }

    public Color Background { get; set; } = Color.Hex("#20304a");

    /// <summary>Whether the camera clears its viewport to <see cref="Background"/> before drawing.</summary>
    public bool ClearsBackground { get; set; } = true;

    /// <summary>Part of the window drawn into: x, y, width, height in 0..1, origin top left.</summary>
    public Vector4 ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Only objects whose layer bit is set here are drawn.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>
    /// The enabled camera tagged "MainCamera", else the first enabled camera (in order of creation).
    /// Cheap enough to ask every frame from many components: the engine's live cameras are kept in a
    /// list as they are enabled and disabled, so no search over the scene is made.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var engine = Engine.Current;
            if (engine?.Services.Get<LiveCameras>() is not { } live) return null;
            Camera? first = null;
            foreach (var cam in live.Cameras)
            {
                if (!cam.IsActiveAndEnabled) continue;
                if (cam.Tag == "MainCamera") return cam;
                first ??= cam;
            }
            return first;
        }
    }

    private static long nextSequence;
    private readonly long sequence = Interlocked.Increment(ref nextSequence);

    protected internal override void OnEnabled()
    {
        var live = Engine.Services.Get<LiveCameras>();
        if (live == null)
        {
            live = new LiveCameras();
            Engine.Services.Set(live);
        }
        live.Add(this);
    }

    protected internal override void OnDisabled() => Engine.Services.Get<LiveCameras>()?.Cameras.Remove(this);

    /// <summary>An engine's enabled cameras on active objects, in order of creation.</summary>
    private sealed class LiveCameras
    {
        public readonly List<Camera> Cameras = new();

        public void Add(Camera camera)
        {
            if (Cameras.Contains(camera)) return;
            var at = Cameras.FindIndex(c => c.sequence > camera.sequence);
            if (at < 0) Cameras.Add(camera);
            else Cameras.Insert(at, camera);
        }
    }

    public float PixelWidth => ViewportRect.Z * Engine.ScreenWidth;

    public float PixelHeight => ViewportRect.W * Engine.ScreenHeight;

    public float Aspect => PixelHeight > 0 ? PixelWidth / PixelHeight : 1f;

    /// <summary>
    /// Screen pixel (origin top left) of a world point; z is the distance in front of the camera along its
    /// forward axis. The world is left-handed as game code sees it: +X right, +Y up, +Z forward.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var d = world - Transform.Position;
        var x = Vector3.Dot(d, Transform.Right);
        var y = Vector3.Dot(d, Transform.Up);
        var z = Vector3.Dot(d, Transform.Forward);
        float ndcX, ndcY;
        if (Orthographic)
        {
            ndcX = x / (OrthographicSize * Aspect);
            ndcY = y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            var depth = Math.Abs(z) < 1e-6f ? 1e-6f : z;
            ndcX = x / (depth * tan * Aspect);
            ndcY = y / (depth * tan);
        }
        var sx = (ViewportRect.X + (ndcX + 1f) * 0.5f * ViewportRect.Z) * Engine.ScreenWidth;
        var sy = (ViewportRect.Y + (1f - ndcY) * 0.5f * ViewportRect.W) * Engine.ScreenHeight;
        return new Vector3(sx, sy, z);
    }

    /// <summary>The world point at a screen pixel, <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        if (Orthographic) return ray.Origin + ray.Direction * (screen.Z - NearClip);
        var cos = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (screen.Z / Math.Max(cos, 1e-6f));
    }

    /// <summary>
    /// The ray through a screen pixel: for a perspective camera from the camera's position, for an
    /// orthographic one from the near plane, with a unit direction.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndcX = ((screen.X / Engine.ScreenWidth) - ViewportRect.X) / ViewportRect.Z * 2f - 1f;
        var ndcY = 1f - ((screen.Y / Engine.ScreenHeight) - ViewportRect.Y) / ViewportRect.W * 2f;
        var position = Transform.Position;
        var forward = Transform.Forward;
        var right = Transform.Right;
        var up = Transform.Up;
        if (Orthographic)
        {
            var origin = position + right * (ndcX * OrthographicSize * Aspect) + up * (ndcY * OrthographicSize) + forward * NearClip;
            return new Ray(origin, forward);
        }
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var direction = forward + right * (ndcX * tan * Aspect) + up * (ndcY * tan);
        return new Ray(position, Vector3.Normalize(direction));
    }
}

/// <summary>A half-line from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
