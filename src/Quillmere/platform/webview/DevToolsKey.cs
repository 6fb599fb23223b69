using Quillmere.Platform.Input;

namespace Quillmere.Platform.WebView;

/// <summary>
/// A key as the browser's input protocol names it: the DOM key value, the physical code, the Windows
/// virtual key code, the text a press types (only Enter and Space here; other text goes as inserted
/// text), and the location (3 for the keypad). Built from a <see cref="KeyCode"/> by <see cref="For"/>.
/// </summary>
public sealed record DevToolsKey(string Key, string Code, int VirtualKey, string? Text = null, int Location = 0)
{
    /// <summary>The key for <paramref name="key"/> with shift held or not, or null for keys a page never sees.</summary>
    public static DevToolsKey? For(KeyCode key, bool shift = false)
    {
        if (key is >= KeyCode.A and <= KeyCode.Z)
        {
            var letter = (char)('a' + (key - KeyCode.A));
            var upper = char.ToUpperInvariant(letter);
            return new DevToolsKey(shift ? upper.ToString() : letter.ToString(), "Key" + upper, upper);
        }
        if (key is >= KeyCode.Alpha0 and <= KeyCode.Alpha9)
        {
            var digit = key - KeyCode.Alpha0;
            return new DevToolsKey(digit.ToString(System.Globalization.CultureInfo.InvariantCulture), "Digit" + digit, 48 + digit);
        }
        if (key is >= KeyCode.Keypad0 and <= KeyCode.Keypad9)
        {
            var digit = key - KeyCode.Keypad0;
            return new DevToolsKey(digit.ToString(System.Globalization.CultureInfo.InvariantCulture), "Numpad" + digit, 96 + digit, null, 3);
        }
        if (key is >= KeyCode.F1 and <= KeyCode.F12)
        {
            var n = key - KeyCode.F1 + 1;
            return new DevToolsKey("F" + n, "F" + n, 111 + n);
        }
        return key switch
        {
            KeyCode.Backspace => new("Backspace", "Backspace", 8),
            KeyCode.Tab => new("Tab", "Tab", 9),
            KeyCode.Return => new("Enter", "Enter", 13, "\r"),
            KeyCode.KeypadEnter => new("Enter", "NumpadEnter", 13, "\r", 3),
            KeyCode.Escape => new("Escape", "Escape", 27),
            KeyCode.Space => new(" ", "Space", 32, " "),
            KeyCode.Delete => new("Delete", "Delete", 46),
            KeyCode.Insert => new("Insert", "Insert", 45),
            KeyCode.Home => new("Home", "Home", 36),
            KeyCode.End => new("End", "End", 35),
            KeyCode.PageUp => new("PageUp", "PageUp", 33),
            KeyCode.PageDown => new("PageDown", "PageDown", 34),
            KeyCode.UpArrow => new("ArrowUp", "ArrowUp", 38),
            KeyCode.DownArrow => new("ArrowDown", "ArrowDown", 40),
            KeyCode.LeftArrow => new("ArrowLeft", "ArrowLeft", 37),
            KeyCode.RightArrow => new("ArrowRight", "ArrowRight", 39),
            KeyCode.LeftShift => new("Shift", "ShiftLeft", 16, null, 1),
            KeyCode.RightShift => new("Shift", "ShiftRight", 16, null, 2),
            KeyCode.LeftControl => new("Control", "ControlLeft", 17, null, 1),
            KeyCode.RightControl => new("Control", "ControlRight", 17, null, 2),
            KeyCode.LeftAlt => new("Alt", "AltLeft", 18, null, 1),
            KeyCode.RightAlt => new("Alt", "AltRight", 18, null, 2),
            KeyCode.KeypadPeriod => new(".", "NumpadDecimal", 110, null, 3),
            KeyCode.KeypadDivide => new("/", "NumpadDivide", 111, null, 3),
            KeyCode.KeypadMultiply => new("*", "NumpadMultiply", 106, null, 3),
            KeyCode.KeypadMinus => new("-", "NumpadSubtract", 109, null, 3),
            KeyCode.KeypadPlus => new("+", "NumpadAdd", 107, null, 3),
            KeyCode.KeypadEquals => new("=", "NumpadEqual", 187, null, 3),
            _ => null,
        };
    }
}
