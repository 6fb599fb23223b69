using System.Numerics;

using Quillmere.Platform.Input;
using Quillmere.Platform.Render;

namespace Quillmere.Platform.WebView;

/// <summary>
/// Turns one frame of the engine's input into the page's input commands, in the order a user makes
/// them: pointer move, press, keys down, typed text, keys up, release, wheel. Pointer positions become
/// page pixels (window pixels minus the page rectangle's corner). A press counts only inside the page;
/// a press that started inside is followed (moves and release) even outside it. Keeps what it has sent
/// down so that <see cref="ReleaseAll"/> can let go when the view is hidden. Main thread only.
/// </summary>
public sealed class WebViewInputTranslator
{
    /// <summary>Page pixels scrolled per wheel notch.</summary>
    public const float WheelStep = 100f;

    // Modifiers first, so a shortcut pressed within one frame reaches the page as the player made it.
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>()
        .Where(k => DevToolsKey.For(k) != null)
        .OrderBy(k => k is >= KeyCode.RightShift and <= KeyCode.LeftAlt ? 0 : 1)
        .ToArray();

    // What a frame without input gets from Translate; never added to (a caller with events gets a list of its own).
    private static readonly List<DevToolsInputEvent> NoEvents = new();

    private readonly HashSet<KeyCode> keysDown = new();
    private Vector2? lastPagePoint;
    private bool captured;

    /// <param name="pointerTaken">The pointer is over something drawn over the page: no new press reaches the page.</param>
    public List<DevToolsInputEvent> Translate(InputState input, RectangleF page, bool pointerTaken = false)
    {
        // Made on the first event: most frames have none, and then the shared empty list is the answer.
        List<DevToolsInputEvent>? events = null;
        var modifiers = Modifiers(input);
        var window = input.PointerPosition;
        var point = new Vector2(window.X - page.X, window.Y - page.Y);
        var inside = page.Contains(window) && (!pointerTaken || captured);
        var moved = lastPagePoint != point;

        if (moved && (inside || captured))
        {
            (events ??= new()).Add(Mouse("mouseMoved", point, modifiers, captured ? 1 : 0));
            lastPagePoint = point;
        }
        if (input.PointerDown && inside && !captured)
        {
            if (lastPagePoint != point) (events ??= new()).Add(Mouse("mouseMoved", point, modifiers, 0));
            lastPagePoint = point;
            captured = true;
            (events ??= new()).Add(Mouse("mousePressed", point, modifiers, 1, "left", 1));
        }

        var typed = input.TypedText;
        var shortcut = (modifiers & (1 | 2 | 4)) != 0;
        foreach (var key in AllKeys)
        {
            if (!input.GetKeyDown(key)) continue;
            var info = DevToolsKey.For(key, (modifiers & 8) != 0)!;
            keysDown.Add(key);
            var text = shortcut ? null : info.Text;
            // Space types its own character with the key press so buttons and checkboxes react to it.
            if (text == " ")
            {
                var at = typed.IndexOf(' ');
                if (at >= 0) typed = typed.Remove(at, 1);
            }
            (events ??= new()).Add(Key(text != null ? "keyDown" : "rawKeyDown", info, modifiers, text));
        }
        if (typed.Length > 0 && !shortcut)
        {
            (events ??= new()).Add(new DevToolsInputEvent("Input.insertText", new Dictionary<string, object> { ["text"] = typed }));
        }
        foreach (var key in AllKeys)
        {
            if (!input.GetKeyUp(key) || !keysDown.Remove(key)) continue;
            (events ??= new()).Add(Key("keyUp", DevToolsKey.For(key, (modifiers & 8) != 0)!, modifiers, null));
        }

        if (input.PointerUp && captured)
        {
            captured = false;
            (events ??= new()).Add(Mouse("mouseReleased", point, modifiers, 0, "left", 1));
        }
        if (input.WheelDelta != Vector2.Zero && inside)
        {
            var wheel = Mouse("mouseWheel", point, modifiers, captured ? 1 : 0);
            var p = (Dictionary<string, object>)wheel.Parameters;
            p["deltaX"] = (double)(input.WheelDelta.X * WheelStep);
            // The wheel turned away from the player (positive) scrolls the page up.
            p["deltaY"] = (double)(-input.WheelDelta.Y * WheelStep);
            (events ??= new()).Add(wheel);
        }
        return events ?? NoEvents;
    }

    /// <summary>Releases the pointer and every key sent down, so nothing sticks while the view is hidden.</summary>
    public List<DevToolsInputEvent> ReleaseAll()
    {
        var events = new List<DevToolsInputEvent>();
        if (captured && lastPagePoint is { } p) events.Add(Mouse("mouseReleased", p, 0, 0, "left", 1));
        foreach (var key in keysDown) events.Add(Key("keyUp", DevToolsKey.For(key)!, 0, null));
        captured = false;
        keysDown.Clear();
        lastPagePoint = null;
        return events;
    }

    private static int Modifiers(InputState input)
    {
        var m = 0;
        if (input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt)) m |= 1;
        if (input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl)) m |= 2;
        if (input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift)) m |= 8;
        return m;
    }

    private static DevToolsInputEvent Mouse(string type, Vector2 p, int modifiers, int buttons, string button = "none", int clickCount = 0) =>
        new("Input.dispatchMouseEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["x"] = (double)p.X,
            ["y"] = (double)p.Y,
            ["modifiers"] = modifiers,
            ["button"] = type == "mouseMoved" && buttons == 1 ? "left" : button,
            ["buttons"] = buttons,
            ["clickCount"] = clickCount,
        });

    private static DevToolsInputEvent Key(string type, DevToolsKey key, int modifiers, string? text)
    {
        var p = new Dictionary<string, object>
        {
            ["type"] = type,
            ["key"] = key.Key,
            ["code"] = key.Code,
            ["windowsVirtualKeyCode"] = key.VirtualKey,
            ["nativeVirtualKeyCode"] = key.VirtualKey,
            ["modifiers"] = modifiers,
            ["location"] = key.Location,
        };
        if (text != null)
        {
            p["text"] = text;
            p["unmodifiedText"] = text;
        }
        return new DevToolsInputEvent("Input.dispatchKeyEvent", p);
    }
}
