/*
 * Checks, without a browser, which DevTools input events WebViewInputTranslator makes of engine
 * input. Frame pushes events, steps the engine once and translates the result, and Describe turns
 * each event into a short text to compare. The translator remembers held buttons and keys from one
 * call to the next, so the steps within a test build on each other and their order matters.
 */
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Render;
using Quillmere.Platform.WebView;

namespace Quillmere.Tests.WebView;

/// <summary>Which page input one frame of engine input becomes (the browser tests show it is acted on).</summary>
[Collection(EngineCollection.Name)]
public sealed class WebViewInputTranslatorTests
{
    /// <summary>
    /// Covers x from 10 to 110 and y from 20 to 70 in the window. A window point 30,30 is therefore
    /// 20,10 in the page.
    /// </summary>
    private static readonly RectangleF Page = new(10, 20, 100, 50);

    /// <summary>
    /// "b" is the mask of buttons held, with 1 for the left one, and "m" the mask of modifiers,
    /// with 2 for Ctrl. Key text is shown in quotes when the event carries some.
    /// </summary>
    private static string Describe(DevToolsInputEvent e) => e.Method switch
    {
        "Input.dispatchMouseEvent" => $"{e.Type} {e["x"]},{e["y"]} b{e["buttons"]}",
        "Input.dispatchKeyEvent" => $"{e.Type} {e["code"]}" + (e["text"] is string t ? $" '{t}'" : "") + $" m{e["modifiers"]}",
        _ => $"insert '{e["text"]}'",
    };

    private static List<string> Frame(Engine engine, PushedInput input, WebViewInputTranslator translator, Action<IInputSink> events)
    {
        input.Push(events);
        engine.Step(1f / 60f);
        return translator.Translate(engine.Input, Page).Select(Describe).ToList();
    }

    [Fact]
    public void PointerIsOffsetByTheMarginsPressedOnlyInsideAndFollowedOutsideUntilReleased()
    {
        using var engine = new Engine();
        var input = new PushedInput();
        engine.Input.AddSource(input);
        var t = new WebViewInputTranslator();

        // The press lies outside the page, so neither it nor its release may be reported.
        Assert.Empty(Frame(engine, input, t, s => { s.PointerMove(5, 5); s.PointerDown(5, 5); }));
        Assert.Empty(Frame(engine, input, t, s => s.PointerUp(5, 5)));
        Assert.Equal(["mouseMoved 20,10 b0", "mousePressed 20,10 b1"], Frame(engine, input, t, s => s.PointerDown(30, 30)));
        // 200 - 10 = 190 and 5 - 20 = -15. The press began inside, so the pointer is followed
        // beyond the edge, negative coordinates included, until the button is let go.
        Assert.Equal(["mouseMoved 190,-15 b1"], Frame(engine, input, t, s => s.PointerMove(200, 5)));
        Assert.Equal(["mouseReleased 190,-15 b0"], Frame(engine, input, t, s => s.PointerUp(200, 5)));
        // Not captured any more: moves outside the page are the window's.
        Assert.Empty(Frame(engine, input, t, s => s.PointerMove(300, 5)));
        var wheel = Frame(engine, input, t, s => { s.PointerMove(60, 40); s.Wheel(0, 1); });
        Assert.Equal(["mouseMoved 50,20 b0", "mouseWheel 50,20 b0"], wheel);
    }

    [Fact]
    public void KeysGoDownBeforeTheTypedTextAndShortcutsTypeNothing()
    {
        using var engine = new Engine();
        var input = new PushedInput();
        engine.Input.AddSource(input);
        var t = new WebViewInputTranslator();

        Assert.Equal(["rawKeyDown KeyA m0", "insert 'a'"], Frame(engine, input, t, s => { s.KeyDown(KeyCode.A); s.Text("a"); }));
        // Space carries its own character, the rest of the text is inserted.
        Assert.Equal(["keyDown Space ' ' m0", "insert 'é'", "keyUp KeyA m0"], Frame(engine, input, t, s => { s.KeyUp(KeyCode.A); s.KeyDown(KeyCode.Space); s.Text(" é"); }));
        Assert.Equal(["keyDown NumpadEnter '\r' m0"], Frame(engine, input, t, s => s.KeyDown(KeyCode.KeypadEnter)));
        // The "v" is dropped while Ctrl is held, or the page would get a letter besides the
        // shortcut. Ctrl's own press already carries the modifier.
        Assert.Equal(["rawKeyDown ControlLeft m2", "rawKeyDown KeyV m2"], Frame(engine, input, t, s => { s.KeyDown(KeyCode.LeftControl); s.KeyDown(KeyCode.V); s.Text("v"); }));

        // Hiding lets go of everything still down, once.
        var released = t.ReleaseAll().Select(Describe).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["keyUp ControlLeft m0", "keyUp KeyV m0", "keyUp NumpadEnter m0", "keyUp Space m0"], released);
        Assert.Empty(t.ReleaseAll());
    }
}
