using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Platform.UI;

/// <summary>
/// Short calls that build styled interface objects (look from <see cref="UiStyle"/>), so a scene lays
/// out a screen in a few readable lines. Each call makes one child object under <c>parent</c> (a canvas
/// or any element) and returns its main component. Call while building a scene, on the main thread.
/// </summary>
public static class UiBuilder
{
    /// <summary>A new root object with a canvas.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, bool enabled = true)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        canvas.Enabled = enabled;
        return canvas;
    }

    /// <summary>A rounded, outlined panel.</summary>
    public static Image Panel(Component parent, UiRect rect, Color? color = null, string name = "Panel") =>
        Child<Image>(parent, name, rect, i =>
        {
            i.Color = color ?? UiStyle.PanelFill;
            i.GradientBottom = color == null ? UiStyle.PanelShade : null;
            i.CornerRadius = UiStyle.CornerRadius;
            i.Outline = UiStyle.PanelEdge;
            i.OutlineWidth = UiStyle.OutlineWidth;
        });

    /// <summary>A full-area shade that keeps clicks from reaching what lies under it (the back of a modal box).</summary>
    public static Image Blocker(Component parent, Color? color = null, string name = "Blocker") =>
        Child<Image>(parent, name, UiRect.Fill(), i => i.Color = color ?? UiStyle.Shade);

    public static Label Label(Component parent, string text, UiRect rect, float fontSize = UiStyle.BodySize,
        TextAlign alignment = TextAlign.MiddleCenter, Color? color = null, string? name = null) =>
        Child<Label>(parent, name ?? "Label", rect, l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Alignment = alignment;
            l.Color = color ?? UiStyle.Ink;
            l.Wrap = true;
        });

    /// <summary>A button with a centred caption; <paramref name="onClick"/> is added to its click event.</summary>
    public static Button Button(Component parent, string text, UiRect rect, Action? onClick = null, string? name = null)
    {
        var button = Child<Button>(parent, name ?? text, rect, b =>
        {
            b.Color = UiStyle.Accent;
            b.CornerRadius = UiStyle.SmallCornerRadius;
        });
        if (onClick != null) button.OnClick.AddListener(onClick);
        Caption(button, text, UiStyle.AccentText, TextAlign.MiddleCenter, 0f);
        return button;
    }

    /// <summary>A toggle with its caption to the right of the box; <paramref name="onChanged"/> is added to its change event.</summary>
    public static Toggle Toggle(Component parent, string text, UiRect rect, ToggleGroup? group = null, bool isOn = false,
        Action<bool>? onChanged = null, string? name = null)
    {
        var toggle = Child<Toggle>(parent, name ?? text, rect, t =>
        {
            t.Color = UiStyle.Paper;
            t.Outline = UiStyle.Ink;
            t.CheckColor = UiStyle.Accent;
            t.CornerRadius = UiStyle.SmallCornerRadius;
            t.SetIsOnWithoutNotify(isOn);
            t.Group = group;
        });
        if (onChanged != null) toggle.OnValueChanged.AddListener(onChanged);
        // The box is the left square of the rectangle; the caption takes the rest.
        Caption(toggle, text, UiStyle.Ink, TextAlign.MiddleLeft, rect.Size.Y + 12f);
        return toggle;
    }

    public static Slider Slider(Component parent, UiRect rect, float min, float max, float value,
        Action<float>? onChanged = null, bool wholeNumbers = false, string name = "Slider")
    {
        var slider = Child<Slider>(parent, name, rect, s =>
        {
            s.Color = UiStyle.PanelShade;
            s.FillColor = UiStyle.Accent;
            s.HandleColor = UiStyle.PanelFill;
            s.Outline = UiStyle.PanelEdge;
            s.CornerRadius = rect.Size.Y / 2f;
            s.Min = min;
            s.Max = max;
            s.WholeNumbers = wholeNumbers;
            s.SetValueWithoutNotify(value);
        });
        if (onChanged != null) slider.OnValueChanged.AddListener(onChanged);
        return slider;
    }

    /// <summary>A one-line text entry; <paramref name="onSubmit"/> is added to its submit event (Return).</summary>
    public static TextField TextField(Component parent, UiRect rect, string placeholder = "", string text = "", int maxLength = 64,
        Action<string>? onSubmit = null, string name = "TextField")
    {
        var field = Child<TextField>(parent, name, rect, f =>
        {
            f.Color = UiStyle.Paper;
            f.Outline = UiStyle.PanelEdge;
            f.CornerRadius = UiStyle.SmallCornerRadius;
            f.TextColor = UiStyle.Ink;
            f.PlaceholderColor = UiStyle.Muted;
            f.FontSize = UiStyle.BodySize;
            f.MaxLength = maxLength;
            f.Placeholder = placeholder;
            f.Text = text;
        });
        if (onSubmit != null) field.OnSubmit.AddListener(onSubmit);
        return field;
    }

    public static Joystick Joystick(Component parent, UiRect rect, string name = "Joystick") =>
        Child<Joystick>(parent, name, rect, j =>
        {
            j.Color = UiStyle.Ink.WithAlpha(0.35f);
            j.KnobColor = UiStyle.PanelFill.WithAlpha(0.9f);
        });

    /// <summary>Adds a component of kind <typeparamref name="T"/> on a new child object laid out by <paramref name="rect"/>.</summary>
    public static T Child<T>(Component parent, string name, UiRect rect, Action<T>? init = null) where T : UiElement, new()
    {
        var o = new SceneObject(name, parent.SceneObject);
        return o.AddComponent<T>(e =>
        {
            e.SetRect(rect);
            init?.Invoke(e);
        });
    }

    private static void Caption(Component owner, string text, Color color, TextAlign alignment, float left)
    {
        Child<Label>(owner, "Caption", new UiRect(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(left / 2f, 0), new Vector2(-left, 0)), l =>
        {
            l.Text = text;
            l.FontSize = UiStyle.BodySize;
            l.Alignment = alignment;
            l.Color = color;
        });
    }
}
