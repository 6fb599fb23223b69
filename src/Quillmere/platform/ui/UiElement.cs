using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Platform.UI;

/// <summary>
/// Base of every user-interface element: a rectangle laid out in its parent element's rectangle (or
/// its canvas's) and a colour. Layout, in reference pixels with the origin at the top left and y down:
/// the anchors pick a span of the parent (0..1 each way); <see cref="Size"/> is added to that span;
/// the <see cref="Pivot"/> point of the element sits at the same fraction of the anchor span, moved by
/// <see cref="Position"/>. Reference pixels are turned into screen pixels by the canvas's scale.
/// <see cref="ScreenRect"/> is computed whenever read. Drawn by the window backend, back to front in
/// hierarchy order (children over parents, later siblings over earlier). Main thread only.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f);

    /// <summary>Offset of the pivot from its anchored place, in reference pixels (x right, y down).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Added to the anchor span, in reference pixels; with equal anchors it is the element's size.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer (and so hides what lies under it from clicks).</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>The nearest canvas at or above this element, or null.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Screen pixels per reference pixel, from the canvas (1280x720 reference without one).</summary>
    public float Scale => Canvas?.Scale ?? Canvas.ScaleFor(Engine, new Vector2(1280, 720));

    /// <summary>Active in the hierarchy, enabled, and its canvas shown.</summary>
    public bool Visible => IsActiveAndEnabled && Canvas is { IsShown: true };

    /// <summary>The element's rectangle in screen pixels, origin top left.</summary>
    public RectangleF ScreenRect
    {
        get
        {
            var (parent, scale) = ParentRect();
            var min = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
            var max = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
            var size = max - min + Size * scale;
            var pivotAt = min + (max - min) * Pivot + Position * scale;
            var topLeft = pivotAt - size * Pivot;
            return new RectangleF(topLeft.X, topLeft.Y, size.X, size.Y);
        }
    }

    /// <summary>The layout as one value.</summary>
    public UiRect Rect
    {
        get => new(AnchorMin, AnchorMax, Pivot, Position, Size);
        set => SetRect(value);
    }

    public void SetRect(UiRect rect)
    {
        AnchorMin = rect.AnchorMin;
        AnchorMax = rect.AnchorMax;
        Pivot = rect.Pivot;
        Position = rect.Position;
        Size = rect.Size;
    }

    /// <summary>Whether a screen point lies inside <see cref="ScreenRect"/>.</summary>
    public virtual bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    private (RectangleF Rect, float Scale) ParentRect()
    {
        var own = SceneObject.GetComponent<Canvas>();
        if (own != null) return (own.ScreenRect, own.Scale);
        for (var o = SceneObject.Parent; o != null; o = o.Parent)
        {
            var element = o.GetComponent<UiElement>();
            if (element != null) return (element.ScreenRect, element.Scale);
            var canvas = o.GetComponent<Canvas>();
            if (canvas != null) return (canvas.ScreenRect, canvas.Scale);
        }
        return (new RectangleF(0, 0, Math.Max(0, Engine.ScreenWidth), Math.Max(0, Engine.ScreenHeight)), Scale);
    }
}
