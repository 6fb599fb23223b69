using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Input;

namespace Quillmere.Platform.UI;

/// <summary>
/// Routes the pointer and the keyboard to the user interface of one engine. Made on demand by
/// <see cref="For"/> (the first canvas does so) and hooked to run every frame right after input is
/// polled, before physics and per-frame calls, so game code sees this frame's clicks, control values
/// and <see cref="PointerOverUi"/>. Pointer: a press goes to the topmost visible control under the
/// pointer (canvases by sort order, top first; later siblings over earlier; children over parents);
/// an element that blocks the pointer hides everything under it; a click fires when the press ends
/// over the same control. Keyboard: Tab and Shift+Tab move focus among the controls the player could
/// click; Space, Return, keypad Enter or the gamepad's A button activate the focused control and the arrow keys nudge it,
/// only while focus was given by Tab; without such focus a key clicks the topmost reachable button
/// that lists it in <see cref="Button.Shortcuts"/>. A focused <see cref="TextField"/>, however it got
/// focus, takes the typing and the editing keys instead (Tab still moves on). Main thread only.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    // Reused every frame. Each search has its own lists, since one may run inside another (a shortcut
    // search asks which control is hit).
    private readonly List<Canvas> raycastCanvases = new();
    private readonly List<UiElement> raycastElements = new();
    private readonly List<Canvas> searchCanvases = new();
    private readonly List<UiElement> searchElements = new();

    private UiSystem(Engine engine) => this.engine = engine;

    /// <summary>The pointer is over an element that blocks it (so a game can ignore taps meant for the interface).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>
    /// The pointer is over an element of a canvas drawn over the screen overlays: what is under it (a
    /// page) must not get the pointer.
    /// </summary>
    public bool PointerOverTopLayer { get; private set; }

    /// <summary>A shown canvas over the screen overlays has a blocker over the whole screen: a modal box
    /// is up, and nothing under it (a page) may get input.</summary>
    public bool TopLayerModal { get; private set; }

    /// <summary>The control that would take a press at the pointer now, if any.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The control holding the current pointer press, if any.</summary>
    public Selectable? Pressed { get; private set; }

    /// <summary>The focused control (last pressed, or reached with Tab).</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Focus was given by Tab (so Return and Space act on it).</summary>
    public bool FocusFromKeyboard { get; private set; }

    /// <summary>Shown canvases in draw order, back to front (a new list).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            var list = new List<Canvas>();
            CollectCanvases(list);
            return list;
        }
    }

    /// <summary>Fills <paramref name="list"/> with <see cref="Canvases"/>, for callers that reuse one list every frame.</summary>
    public void CollectCanvases(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in canvases)
            if (!c.IsDestroyed && c.IsShown) list.Add(c);
        // Sort order, then creation: a total order, so the unstable sort gives one answer.
        list.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Stamp.CompareTo(b.Stamp));
    }

    /// <summary>The engine's interface router, made and hooked on first use.</summary>
    public static UiSystem For(Engine engine)
    {
        var system = engine.Services.Get<UiSystem>();
        if (system != null) return system;
        system = new UiSystem(engine);
        engine.Services.Set(system);
        engine.AddAfterInputHook(system.Route);
        return system;
    }

    /// <summary>The engine's interface router, or null when nothing made one.</summary>
    public static UiSystem? Find(Engine engine) => engine.Services.Get<UiSystem>();

    /// <summary>Gives keyboard focus to a control (or clears it), as Tab would.</summary>
    public void SetFocus(Selectable? control)
    {
        Focused = control;
        FocusFromKeyboard = control != null;
    }

    /// <summary>The topmost visible element that blocks the pointer at a screen point, or null.</summary>
    public UiElement? RaycastTop(Vector2 point)
    {
        var ordered = raycastCanvases;
        var elements = raycastElements;
        CollectCanvases(ordered);
        UiElement? hit = null;
        for (var c = ordered.Count - 1; c >= 0 && hit == null; c--)
        {
            elements.Clear();
            ordered[c].CollectElements(elements);
            for (var i = elements.Count - 1; i >= 0; i--)
            {
                if (!elements[i].BlocksPointer || !elements[i].Contains(point)) continue;
                hit = elements[i];
                break;
            }
        }
        // Nothing kept alive from one frame to the next.
        ordered.Clear();
        elements.Clear();
        return hit;
    }

    /// <summary>The interactable control that a press at a screen point would reach, or null.</summary>
    public Selectable? ControlAt(Vector2 point) => ControlFor(RaycastTop(point));

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void Forget(Selectable control)
    {
        if (Pressed == control) Release(engine.Input.PointerPosition, false);
        if (Hovered == control) Hovered = null;
        if (Focused == control) SetFocus(null);
    }

    // The hit element or the nearest control above it in the same canvas; a hit on a disabled control is blocked.
    private static Selectable? ControlFor(UiElement? hit)
    {
        if (hit == null) return null;
        var canvas = hit.Canvas;
        for (var o = hit.SceneObject; o != null; o = o.Parent)
        {
            var control = o.GetComponent<Selectable>();
            if (control is { IsActiveAndEnabled: true }) return control.Interactable ? control : null;
            if (o.GetComponent<Canvas>() == canvas) break;
        }
        return null;
    }

    private static bool Usable(Selectable? s) => s is { IsDestroyed: false, Interactable: true, Visible: true };

    private void Route()
    {
        canvases.RemoveAll(c => c.IsDestroyed);
        var input = engine.Input;
        var position = input.PointerPosition;
        var hit = RaycastTop(position);
        PointerOverUi = hit != null;
        PointerOverTopLayer = hit?.Canvas is { OverScreenOverlays: true };
        TopLayerModal = false;
        var elements = searchElements;
        foreach (var canvas in canvases)
        {
            if (!canvas.OverScreenOverlays || canvas.IsDestroyed || !canvas.IsShown) continue;
            elements.Clear();
            canvas.CollectElements(elements);
            foreach (var element in elements)
                if (element.BlocksPointer && element.Contains(Vector2.Zero) && element.Contains(new Vector2(engine.ScreenWidth - 1, engine.ScreenHeight - 1)))
                    TopLayerModal = true;
        }
        elements.Clear();
        Hovered = ControlFor(hit);

        if (Pressed != null && !Usable(Pressed)) Release(position, false);
        if (Focused != null && !Usable(Focused)) SetFocus(null);

        if (input.PointerDown && input.PointerUp && input.PointerHeld)
        {
            // Released and pressed again within one poll: the old press ends first.
            Release(position, true);
            Press(position);
        }
        else
        {
            if (input.PointerDown) Press(position);
            if (Pressed != null && (input.PointerHeld || input.PointerUp)) Pressed.PointerDragged(position);
            if (input.PointerUp) Release(position, true);
        }

        RouteKeys(input);
    }

    private void Press(Vector2 position)
    {
        Pressed = Hovered;
        Focused = Hovered;
        FocusFromKeyboard = false;
        Pressed?.PointerPressed(position);
    }

    private void Release(Vector2 position, bool mayClick)
    {
        var control = Pressed;
        if (control == null) return;
        Pressed = null;
        var over = Hovered == control;
        if (!control.IsDestroyed) control.PointerReleased(position, over);
        if (mayClick && over && Usable(control)) control.Activate();
    }

    private void RouteKeys(InputState input)
    {
        if (input.GetKeyDown(KeyCode.Tab))
            MoveFocus(input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) ? -1 : 1);
        // A text field with focus (by click or by Tab) takes the keys and the typing; no shortcut fires meanwhile.
        if (Focused is TextField field && Usable(field))
        {
            field.Edit(input);
            return;
        }
        if (Focused == null || !FocusFromKeyboard || !Usable(Focused))
        {
            RouteShortcuts(input);
            return;
        }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.Space) || input.GetKeyDown(KeyCode.GamepadA))
            Focused.Activate();
        if (Focused == null || !Usable(Focused)) return;
        if (input.GetKeyDown(KeyCode.RightArrow) || input.GetKeyDown(KeyCode.UpArrow)) Focused.Nudge(1);
        if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetKeyDown(KeyCode.DownArrow)) Focused.Nudge(-1);
    }

    // Without keyboard focus, a key press clicks the topmost reachable button that lists it as a shortcut.
    private void RouteShortcuts(InputState input)
    {
        if (!input.AnyKeyDown) return;
        var ordered = searchCanvases;
        var elements = searchElements;
        CollectCanvases(ordered);
        Button? chosen = null;
        for (var c = ordered.Count - 1; c >= 0 && chosen == null; c--)
        {
            elements.Clear();
            ordered[c].CollectElements(elements);
            for (var i = elements.Count - 1; i >= 0; i--)
            {
                if (elements[i] is not Button { Shortcuts.Count: > 0, Interactable: true } button) continue;
                if (!AnyKeyDown(button.Shortcuts, input)) continue;
                var r = button.ScreenRect;
                if (ControlAt(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f)) != button) continue;
                chosen = button;
                break;
            }
        }
        ordered.Clear();
        elements.Clear();
        // Activated after the search, whose lists a click's handler may need again.
        chosen?.Activate();
    }

    private static bool AnyKeyDown(IReadOnlyList<KeyCode> keys, InputState input)
    {
        for (var i = 0; i < keys.Count; i++)
            if (input.GetKeyDown(keys[i])) return true;
        return false;
    }

    /// <summary>Moves keyboard focus to the next (1) or previous (-1) control the player could click, as Tab does.</summary>
    public void MoveFocus(int direction)
    {
        var order = FocusOrder();
        if (order.Count == 0)
        {
            SetFocus(null);
            return;
        }
        var at = Focused == null ? -1 : order.IndexOf(Focused);
        int next;
        if (at < 0) next = direction > 0 ? 0 : order.Count - 1;
        else next = ((at + direction) % order.Count + order.Count) % order.Count;
        SetFocus(order[next]);
    }

    // Controls the player could click at their centre (so nothing under a modal blocker), top canvas first.
    private List<Selectable> FocusOrder()
    {
        var list = new List<Selectable>();
        var ordered = Canvases;
        for (var c = ordered.Count - 1; c >= 0; c--)
            foreach (var e in ordered[c].Elements)
            {
                if (e is not Selectable { Interactable: true, AcceptsFocus: true } s) continue;
                var r = s.ScreenRect;
                if (ControlAt(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f)) == s) list.Add(s);
            }
        return list;
    }
}
