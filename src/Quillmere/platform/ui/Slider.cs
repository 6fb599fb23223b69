using System.Numerics;

using Quillmere.Platform.Render;

namespace Quillmere.Platform.UI;

/// <summary>
/// A horizontal slider from <see cref="Min"/> (left) to <see cref="Max"/> (right): a track in the
/// control's colour, a fill in <see cref="FillColor"/> up to the value and a round handle at
/// <see cref="HandleCenter"/>. Dragging sets the value from the pointer's x; with Tab focus the arrow
/// keys move it by one (whole numbers) or a tenth of the range. Setting <see cref="Value"/> clamps it
/// (and rounds it for whole numbers) and raises <see cref="OnValueChanged"/> when it changes.
/// </summary>
public sealed class Slider : Selectable
{
    private float min;
    private float max = 1f;
    private float value;
    private bool wholeNumbers;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Min
    {
        get => min;
        set
        {
            min = float.IsFinite(value) ? value : 0f;
            Set(this.value, true);
        }
    }

    public float Max
    {
        get => max;
        set
        {
            max = float.IsFinite(value) ? value : 1f;
            Set(this.value, true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, true);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue => High > Low ? (value - Low) / (High - Low) : 0f;

    public Color FillColor { get; set; } = new(0.3f, 0.6f, 0.9f);

    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Centre of the handle in screen pixels.</summary>
    public Vector2 HandleCenter
    {
        get
        {
            var r = ScreenRect;
            return new Vector2(r.X + r.Width * NormalizedValue, r.Y + r.Height / 2f);
        }
    }

    protected override bool KeepsPressWhileDragged => true;

    private float Low => Math.Min(min, max);

    private float High => Math.Max(min, max);

    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    internal override void PointerPressed(Vector2 position) => PointerDragged(position);

    internal override void PointerDragged(Vector2 position)
    {
        var r = ScreenRect;
        if (r.Width <= 0) return;
        var t = Math.Clamp((position.X - r.X) / r.Width, 0f, 1f);
        Value = Low + (High - Low) * t;
    }

    internal override void Nudge(int direction)
    {
        var step = wholeNumbers ? 1f : (High - Low) / 10f;
        Value = value + direction * step;
    }

    private void Set(float newValue, bool notify)
    {
        if (float.IsNaN(newValue)) return;
        newValue = Math.Clamp(newValue, Low, High);
        if (wholeNumbers) newValue = MathF.Round(newValue);
        if (newValue == value) return;
        value = newValue;
        if (notify) OnValueChanged.Invoke(value);
    }
}
