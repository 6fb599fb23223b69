using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Platform.UI;

/// <summary>
/// The root of a user-interface layout. Elements below it are laid out against
/// <see cref="ReferenceResolution"/> and scaled by <see cref="Scale"/>; the canvas covers the whole screen
/// (anchors place elements in it), so a wider window gives more room at the sides rather than bars.
/// A canvas draws and receives input only while it is enabled and active (and every canvas above it
/// is); higher <see cref="SortOrder"/> draws on top, and among equal orders the one created later.
/// Size and scale are read from the engine's screen size whenever asked. Main thread only.
/// </summary>
public sealed class Canvas : Component
{
    private static long nextStamp;
    private UiSystem? system;

    /// <summary>The screen size the layout is designed for, in pixels.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    public int SortOrder { get; set; }

    /// <summary>
    /// Canvases sorted at or above this are drawn over the screen overlays (the web view's page), for
    /// the app's own boxes that must show over pages and games alike (pause, settings).
    /// </summary>
    public const int AboveScreenOverlays = 30_000;

    /// <summary>Drawn over the screen overlays (see <see cref="AboveScreenOverlays"/>).</summary>
    public bool OverScreenOverlays => SortOrder >= AboveScreenOverlays;

    /// <summary>Screen pixels per reference pixel: the smaller of the width and height ratios.</summary>
    public float Scale => ScaleFor(Engine, ReferenceResolution);

    /// <summary>The area the canvas covers, in screen pixels from the top left: the whole screen.</summary>
    public RectangleF ScreenRect => new(0, 0, Math.Max(0, Engine.ScreenWidth), Math.Max(0, Engine.ScreenHeight));

    /// <summary>Enabled and active, and so is every canvas above it in the hierarchy.</summary>
    public bool IsShown
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var outer = SceneObject.Parent?.GetComponentInParent<Canvas>();
            return outer == null || outer.IsShown;
        }
    }

    /// <summary>Creation order, used to stack canvases of equal sort order.</summary>
    internal long Stamp { get; private set; }

    /// <summary>The visible elements of this canvas (not of canvases nested in it) in draw order, back to front (a new list).</summary>
    public IReadOnlyList<UiElement> Elements
    {
        get
        {
            var list = new List<UiElement>();
            CollectElements(list);
            return list;
        }
    }

    /// <summary>Adds <see cref="Elements"/> to <paramref name="list"/>, for callers that reuse one list every frame.</summary>
    public void CollectElements(List<UiElement> list)
    {
        if (IsShown) Collect(SceneObject, list);
    }

    internal static float ScaleFor(Engine engine, Vector2 reference)
    {
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        return Math.Max(0f, Math.Min(engine.ScreenWidth / reference.X, engine.ScreenHeight / reference.Y));
    }

    protected internal override void OnCreated()
    {
        Stamp = Interlocked.Increment(ref nextStamp);
        system = UiSystem.For(Engine);
    }

    protected internal override void OnEnabled() => system?.AddCanvas(this);

    protected internal override void OnDisabled() => system?.RemoveCanvas(this);

    private void Collect(SceneObject o, List<UiElement> list)
    {
        foreach (var c in o.Components)
            if (c is UiElement { IsActiveAndEnabled: true } e) list.Add(e);
        foreach (var child in o.Children)
        {
            if (!child.ActiveInHierarchy || child.GetComponent<Canvas>() != null) continue;
            Collect(child, list);
        }
    }
}
