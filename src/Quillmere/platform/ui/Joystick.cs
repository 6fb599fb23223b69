using System.Numerics;

using Quillmere.Platform.Render;

namespace Quillmere.Platform.UI;

/// <summary>
/// An on-screen joystick: a round base filling the smaller side of its rectangle and a knob. A press
/// inside it starts a drag; while the press lasts (even outside the base) the knob follows the pointer,
/// held within the base, and <see cref="Horizontal"/> and <see cref="Vertical"/> give its offset in
/// -1..1 (right and up positive). Releasing returns both to 0. Values change in the routing step right
/// after input is polled, so game code reads this frame's values in its per-frame calls.
/// </summary>
public sealed class Joystick : Selectable
{
    private Vector2 value;

    /// <summary>Knob offset: x right, y up, length at most 1.</summary>
    public Vector2 Value => value;

    public float Horizontal => value.X;

    public float Vertical => value.Y;

    /// <summary>Offsets shorter than this fraction of the radius read as 0.</summary>
    public float DeadZone { get; set; }

    /// <summary>Knob radius as a fraction of the base radius.</summary>
    public float KnobSize { get; set; } = 0.45f;

    public Color KnobColor { get; set; } = Color.White;

    public bool IsDragging { get; private set; }

    /// <summary>Centre of the base in screen pixels.</summary>
    public Vector2 Center
    {
        get
        {
            var r = ScreenRect;
            return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        }
    }

    /// <summary>Base radius in screen pixels.</summary>
    public float Radius
    {
        get
        {
            var r = ScreenRect;
            return Math.Max(0f, Math.Min(r.Width, r.Height) / 2f);
        }
    }

    /// <summary>Centre of the knob in screen pixels.</summary>
    public Vector2 KnobPosition => Center + new Vector2(value.X, -value.Y) * Radius;

    protected override bool KeepsPressWhileDragged => true;

    internal override bool AcceptsFocus => false;

    internal override void PointerPressed(Vector2 position)
    {
        IsDragging = true;
        PointerDragged(position);
    }

    internal override void PointerDragged(Vector2 position)
    {
        if (!IsDragging) return;
        var radius = Radius;
        if (radius <= 0) return;
        var offset = (position - Center) / radius;
        offset = new Vector2(offset.X, -offset.Y);
        var length = offset.Length();
        if (length > 1f) offset /= length;
        value = length < DeadZone ? Vector2.Zero : offset;
    }

    internal override void PointerReleased(Vector2 position, bool over) => Release();

    private void Release()
    {
        IsDragging = false;
        value = Vector2.Zero;
    }
}
