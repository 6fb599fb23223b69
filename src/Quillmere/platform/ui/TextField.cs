using System.Numerics;
using System.Text;

using Quillmere.Platform.Input;
using Quillmere.Platform.Render;

namespace Quillmere.Platform.UI;

/// <summary>
/// A one-line text entry: a box with the text (or a greyed <see cref="Placeholder"/> while empty) and,
/// while it has focus, a caret. A click or tap focuses it and puts the caret at the nearest character
/// gap; Tab reaches it like any control. While focused it takes the engine's typed text at the caret
/// (line breaks and other control characters dropped, never more than <see cref="MaxLength"/>
/// characters), Backspace and Delete remove a character before or after the caret, Left/Right move the
/// caret by one (these four act again while held), Home/End to either end, and Return or keypad Enter
/// raise <see cref="OnSubmit"/>. Every
/// change of the text raises <see cref="OnValueChanged"/>; setting <see cref="Text"/> from code does not.
/// Edits run in the routing step right after input is polled, on the main thread.
/// </summary>
public sealed class TextField : Selectable
{
    private string text = "";
    private int maxLength = 64;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Return or keypad Enter while focused; the listener gets the text as it stands.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>The text; set from code it is cleaned and cut to <see cref="MaxLength"/>, and the caret goes to its end.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = Clean(value ?? "", maxLength);
            Caret = text.Length;
        }
    }

    /// <summary>Shown, greyed, while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>The most characters the field holds (at least 1); a shorter limit cuts the text.</summary>
    public int MaxLength
    {
        get => maxLength;
        set
        {
            maxLength = Math.Max(1, value);
            if (text.Length > maxLength) Text = text[..maxLength];
        }
    }

    /// <summary>Where typing goes: the number of characters before the caret.</summary>
    public int Caret { get; private set; }

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 26f;

    /// <summary>Font size in screen pixels.</summary>
    public float ScreenFontSize => FontSize * Scale;

    /// <summary>Space between the box's left edge and the text, in reference pixels.</summary>
    public float Padding { get; set; } = 14f;

    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public Color PlaceholderColor { get; set; } = new(0.55f, 0.55f, 0.55f);

    /// <summary>Has the focus, by click, tap or Tab: typed text goes here and the caret is shown.</summary>
    public bool IsEditing => UiSystem.Find(Engine) is { } ui && ui.Focused == this;

    /// <summary>Puts the caret after <paramref name="index"/> characters (kept within the text).</summary>
    public void SetCaret(int index) => Caret = Math.Clamp(index, 0, text.Length);

    /// <summary>Inserts text at the caret as typing does: control characters dropped, cut at the limit.</summary>
    public void Type(string typed)
    {
        var room = maxLength - text.Length;
        if (room <= 0) return;
        var clean = Clean(typed, room);
        if (clean.Length == 0) return;
        text = text.Insert(Caret, clean);
        Caret += clean.Length;
        OnValueChanged.Invoke(text);
    }

    /// <summary>A held editing key acts again after this long (seconds, unscaled)...</summary>
    public const float RepeatDelay = 0.5f;

    /// <summary>...and then this often.</summary>
    public const float RepeatInterval = 0.05f;

    private static readonly KeyCode[] RepeatingKeys = [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow];
    private KeyCode? repeating;
    private float repeatIn;

    /// <summary>The keys and typing of one frame, while focused.</summary>
    internal void Edit(InputState input)
    {
        var again = Repeat(input);
        if ((input.GetKeyDown(KeyCode.Backspace) || again == KeyCode.Backspace) && Caret > 0)
        {
            var from = Step(Caret, -1);
            text = text.Remove(from, Caret - from);
            Caret = from;
            OnValueChanged.Invoke(text);
        }
        if ((input.GetKeyDown(KeyCode.Delete) || again == KeyCode.Delete) && Caret < text.Length)
        {
            text = text.Remove(Caret, Step(Caret, 1) - Caret);
            OnValueChanged.Invoke(text);
        }
        if (input.GetKeyDown(KeyCode.LeftArrow) || again == KeyCode.LeftArrow) SetCaret(Step(Caret, -1));
        if (input.GetKeyDown(KeyCode.RightArrow) || again == KeyCode.RightArrow) SetCaret(Step(Caret, 1));
        if (input.GetKeyDown(KeyCode.Home)) SetCaret(0);
        if (input.GetKeyDown(KeyCode.End)) SetCaret(text.Length);
        if (input.TypedText.Length > 0) Type(input.TypedText);
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) OnSubmit.Invoke(text);
    }

    // The editing key held since it went down, when it is due to act again this frame.
    private KeyCode? Repeat(InputState input)
    {
        foreach (var key in RepeatingKeys)
        {
            if (!input.GetKeyDown(key)) continue;
            repeating = key;
            repeatIn = RepeatDelay;
            return null;
        }
        if (repeating is not { } held) return null;
        if (!input.GetKey(held))
        {
            repeating = null;
            return null;
        }
        repeatIn -= Engine.Time.UnscaledDeltaTime;
        if (repeatIn > 0) return null;
        repeatIn += RepeatInterval;
        return held;
    }

    /// <summary>The caret goes to the character gap nearest the press (the end when the text cannot be measured).</summary>
    internal override void PointerPressed(Vector2 position)
    {
        if (Engine.Services.Get<ITextMeasurer>() is not { } measurer)
        {
            Caret = text.Length;
            return;
        }
        var size = ScreenFontSize;
        var x = position.X - (ScreenRect.X + Padding * Scale) + ScrollFor(measurer);
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= text.Length; i++)
        {
            var distance = Math.Abs(measurer.Measure(text[..i], size).X - x);
            if (distance >= bestDistance) continue;
            bestDistance = distance;
            best = i;
        }
        Caret = best;
    }

    /// <summary>
    /// How far the text is shifted left (screen pixels) so that the caret stays inside the box when the
    /// text is wider than it; 0 while it fits.
    /// </summary>
    public float ScrollFor(ITextMeasurer measurer)
    {
        var inner = ScreenRect.Width - 2 * Padding * Scale;
        if (inner <= 0) return 0;
        return Math.Max(0, CaretOffset(measurer) - inner);
    }

    /// <summary>Width of the text before the caret in screen pixels; measured again only when the text, caret or size changed.</summary>
    public float CaretOffset(ITextMeasurer measurer)
    {
        var size = ScreenFontSize;
        if (!ReferenceEquals(measuredText, text) || measuredCaret != Caret || measuredSize != size || measuredWith != measurer)
        {
            measuredText = text;
            measuredCaret = Caret;
            measuredSize = size;
            measuredWith = measurer;
            measuredOffset = Caret == 0 ? 0 : measurer.Measure(text[..Caret], size).X;
        }
        return measuredOffset;
    }

    // The last caret measurement, so a frame that changed nothing allocates nothing.
    private string? measuredText;
    private int measuredCaret;
    private float measuredSize;
    private ITextMeasurer? measuredWith;
    private float measuredOffset;

    // One character further, a surrogate pair counting as one.
    private int Step(int at, int direction)
    {
        var next = Math.Clamp(at + direction, 0, text.Length);
        if (next > 0 && next < text.Length && char.IsHighSurrogate(text[next - 1]) && char.IsLowSurrogate(text[next])) next += direction;
        return next;
    }

    private static string Clean(string value, int limit)
    {
        var b = new StringBuilder(Math.Min(value.Length, limit));
        foreach (var c in value)
        {
            if (b.Length >= limit) break;
            if (!char.IsControl(c)) b.Append(c);
        }
        // A pair cut in half by the limit would leave a broken character.
        if (b.Length > 0 && char.IsHighSurrogate(b[^1])) b.Length--;
        return b.ToString();
    }
}
