/*
 * These tests check which control receives a press, a click or a key when controls overlap, go
 * away or compete for focus. Buttons append their name to a list when clicked, mostly through
 * Make, and each test compares that list after feeding input through UiHarness, where one call is
 * one or two engine frames. The list only grows within a test, so later assertions repeat the
 * earlier names. Positions rely on the harness's default 1280 by 720 screen, whose centre is (640,
 * 360).
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.UI;

namespace Quillmere.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class UiRoutingTests
{
    /// <summary>
    /// Covers x 540 to 740 and y 310 to 410 on the default screen, so it contains the point tapped
    /// by the layout cases.
    /// </summary>
    private static readonly UiRect Spot = UiRect.Centered(0, 0, 200, 100);

    /// <summary>Clicks recorded by button name.</summary>
    private readonly List<string> clicks = new();

    /// <summary>
    /// Without a rect the button lands on Spot, so buttons made that way overlap exactly. The
    /// parent may be a canvas or another button, which is how nested cases are built.
    /// </summary>
    private Button Make(Component parent, string name, UiRect? rect = null) =>
        UiBuilder.Button(parent, name, rect ?? Spot, () => clicks.Add(name), name);

    // Every case puts controls over the screen centre; the expected name is the one a tap there clicks.
    [Theory]
    [InlineData("later sibling over earlier", "B")]
    [InlineData("child over parent", "C")]
    [InlineData("higher sort order wins though created first", "Top")]
    [InlineData("disabled canvas is skipped", "A")]
    [InlineData("inactive object is skipped", "A")]
    [InlineData("disabled component is skipped", "A")]
    [InlineData("non-interactable on top blocks", "")]
    [InlineData("modal blocker blocks", "")]
    [InlineData("caption label does not block", "A")]
    [InlineData("image inside a button passes to it", "A")]
    public void TapGoesToTopmostEnabledControl(string layout, string expected)
    {
        using var h = new UiHarness(() =>
        {
            var canvas = UiBuilder.Canvas("Main");
            // The labels must match the InlineData strings exactly; there is no default branch, so
            // a mistyped name would leave the bare canvas.
            switch (layout)
            {
                case "later sibling over earlier":
                    Make(canvas, "A");
                    Make(canvas, "B");
                    break;
                case "child over parent":
                    // Both are centred on the same point and P is the larger, so the tap lies
                    // inside both and the child has to win.
                    Make(Make(canvas, "P", UiRect.Centered(0, 0, 400, 300)), "C");
                    break;
                case "higher sort order wins though created first":
                    // Top is made before Bottom, so creation order would favour Bottom; the
                    // canvas's sort order has to outweigh it.
                    Make(UiBuilder.Canvas("Upper", sortOrder: 5), "Top");
                    Make(canvas, "Bottom");
                    break;
                case "disabled canvas is skipped":
                    Make(canvas, "A");
                    Make(UiBuilder.Canvas("Hidden", sortOrder: 5, enabled: false), "Hid");
                    break;
                case "inactive object is skipped":
                    Make(canvas, "A");
                    Make(canvas, "B").SceneObject.SetActive(false);
                    break;
                case "disabled component is skipped":
                    Make(canvas, "A");
                    Make(canvas, "B").Enabled = false;
                    break;
                case "non-interactable on top blocks":
                    Make(canvas, "A");
                    // The button stays visible and still catches the tap, so neither it nor A
                    // underneath is clicked.
                    Make(canvas, "B").Interactable = false;
                    break;
                case "modal blocker blocks":
                    Make(canvas, "A");
                    var modal = UiBuilder.Canvas("Modal", sortOrder: 10);
                    UiBuilder.Blocker(modal);
                    // Far sits in the top left corner, away from the tap, so it is the blocker and
                    // not this button that keeps the tap from A.
                    Make(modal, "Far", UiRect.TopLeft(10, 10, 100, 50));
                    break;
                case "caption label does not block":
                    Make(canvas, "A");
                    // The label fills the canvas and is made after A, so it lies over the tapped
                    // point but must let the tap through.
                    UiBuilder.Label(canvas, "over", UiRect.Fill());
                    break;
                case "image inside a button passes to it":
                    // The panel covers the button's middle, leaving a 10 pixel border, so the tap
                    // meets the image first and the click has to reach its parent.
                    UiBuilder.Panel(Make(canvas, "A"), UiRect.Fill(10));
                    break;
            }
        });
        h.Tap(new Vector2(640, 360));
        // An empty expected name stands for no click at all, not for a button with an empty name.
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, clicks);
        // Holds for the blocked layouts too: a tap that clicks nothing still counts as being over
        // the UI.
        Assert.True(h.Ui.PointerOverUi);
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOnTheSameControl()
    {
        Button? a = null, b = null;
        var events = new List<string>();
        using var h = new UiHarness(() =>
        {
            var canvas = UiBuilder.Canvas("Main");
            a = Make(canvas, "A", UiRect.Centered(-200, 0, 200, 100));
            b = Make(canvas, "B", UiRect.Centered(200, 0, 200, 100));
        });
        // Press and release are logged apart from clicks, because a press that ends elsewhere must
        // still raise release.
        a!.OnPress.AddListener(() => events.Add("press A"));
        a.OnRelease.AddListener(() => events.Add("release A"));
        var pa = UiHarness.CenterOf(a);
        var pb = UiHarness.CenterOf(b!);

        h.Down(pa);
        Assert.True(a.IsHeld);
        Assert.Equal(UiVisualState.Pressed, a.State);
        h.Move(pb);
        Assert.Equal(UiVisualState.Normal, a.State);
        Assert.Equal(UiVisualState.Normal, b!.State); // no hover while another control holds the press
        h.Up(pb);
        Assert.Empty(clicks);
        Assert.Equal(new[] { "press A", "release A" }, events);
        // B shows hover as soon as the release ends A's hold, with no further pointer move.
        Assert.Equal(UiVisualState.Hover, b.State);

        // Leaving and coming back before the release still clicks.
        h.Down(pa);
        // The point (5, 5) is outside both buttons, which span x 340 to 540 and 740 to 940.
        h.Move(new Vector2(5, 5));
        h.Move(pa);
        h.Up(pa);
        Assert.Equal(new[] { "A" }, clicks);

        // A press on empty screen released over a button clicks nothing.
        h.Down(new Vector2(5, 5));
        // The canvas covers this point but holds no control there, so an empty canvas area does
        // not count as UI.
        Assert.False(h.Ui.PointerOverUi);
        h.Up(pb);
        Assert.Equal(new[] { "A" }, clicks);

        // Down and up within one frame is one click.
        h.Tap(pb);
        Assert.Equal(new[] { "A", "B" }, clicks);
    }

    [Fact]
    public void ControlThatGoesAwayWhileHeldIsReleasedWithoutClick()
    {
        Button? a = null;
        var released = 0;
        using var h = new UiHarness(() => a = Make(UiBuilder.Canvas("Main"), "A"));
        a!.OnRelease.AddListener(() => released++);
        h.Down(UiHarness.CenterOf(a));
        // Deactivating raises the release at once; the count is checked before another frame runs.
        a.SceneObject.SetActive(false);
        Assert.Equal(1, released);
        // Active again under the pointer, so the coming release lands on the button that was
        // pressed. It still must not click or raise a second release, because the hold ended with
        // the deactivation.
        a.SceneObject.SetActive(true);
        h.Up(UiHarness.CenterOf(a));
        Assert.Empty(clicks);
        Assert.Equal(1, released);
        Assert.False(a.IsHeld);
    }

    [Fact]
    public void ClickListenersRunBeforeGameCodeOfTheSameFrame()
    {
        Button? a = null;
        var order = new List<string>();
        using var h = new UiHarness(() =>
        {
            a = Make(UiBuilder.Canvas("Main"), "A");
            new SceneObject("Game").AddComponent<FrameProbe>(p => p.Seen = order);
        });
        a!.OnClick.AddListener(() => order.Add("click"));
        // Drops anything logged while the scene was set up, so the list holds just the tap's
        // frame.
        order.Clear();
        h.Tap(UiHarness.CenterOf(a));
        // The probe's entry also shows that the pointer press is still visible to OnUpdate when
        // press and release arrive in the same frame.
        Assert.Equal(new[] { "click", "update over ui=True" }, order);
    }

    [Fact]
    public void TabMovesFocusAndReturnActivatesOnlyTabFocus()
    {
        Button? a = null, b = null, under = null;
        Canvas? modal = null;
        using var h = new UiHarness(() =>
        {
            var canvas = UiBuilder.Canvas("Main");
            under = Make(canvas, "Under", UiRect.Centered(0, 200, 200, 80));
            // Starts disabled so that the first part can tap Under; enabling it later puts the
            // blocker over that button.
            modal = UiBuilder.Canvas("Modal", sortOrder: 3, enabled: false);
            UiBuilder.Blocker(modal);
            a = Make(modal, "A", UiRect.Centered(-150, 0, 200, 80));
            b = Make(modal, "B", UiRect.Centered(150, 0, 200, 80));
        });

        // Focus from a pointer press leaves Return to the game.
        h.Tap(UiHarness.CenterOf(under!));
        h.Keys(KeyCode.Return);
        Assert.Equal(new[] { "Under" }, clicks);
        Assert.False(under!.IsFocused);

        modal!.Enabled = true;
        h.Keys(KeyCode.Tab);
        Assert.True(a!.IsFocused);
        // Two activating keys going down in the same frame give one click, not two.
        h.Keys(KeyCode.Return, KeyCode.KeypadEnter);
        Assert.Equal(new[] { "Under", "A" }, clicks);
        h.Keys(KeyCode.Tab);
        h.Keys(KeyCode.Space);
        Assert.Equal(new[] { "Under", "A", "B" }, clicks);
        h.Keys(KeyCode.Tab); // wraps; the control under the blocker is never reached
        Assert.True(a.IsFocused);
        // Shift goes down in its own frame and is released after Tab, so it is held for the whole
        // Tab press. Going backwards from A, the first control, wraps to B.
        h.Frame(s => s.KeyDown(KeyCode.LeftShift));
        h.Keys(KeyCode.Tab);
        h.Frame(s => s.KeyUp(KeyCode.LeftShift));
        Assert.True(b!.IsFocused);

        // A focused control that stops being interactable loses focus and ignores Return.
        b.Interactable = false;
        h.Keys(KeyCode.Return);
        Assert.Null(h.Ui.Focused);
        Assert.Equal(3, clicks.Count);
    }

    /// <summary>
    /// Stands in for game code. It writes to a list handed in by the test, so its entries and the
    /// click listener's share one order.
    /// </summary>
    private sealed class FrameProbe : Component
    {
        public List<string> Seen = new();

        protected internal override void OnUpdate()
        {
            // Logs just in frames where the pointer goes down, which keeps idle frames out of the
            // list.
            if (Engine.Input.PointerDown) Seen.Add("update over ui=" + UiSystem.For(Engine).PointerOverUi);
        }
    }

    [Fact]
    public void AScreensDefaultControlTakesTheFocusWhenShownAndReturnOrTheGamepadActivatesIt()
    {
        SceneObject? second = null;
        using var h = new UiHarness(() =>
        {
            var canvas = UiBuilder.Canvas("First");
            var go = UiBuilder.Button(canvas, "Go", UiRect.Centered(0, 0, 200, 60), () => clicks.Add("go"));
            go.SceneObject.AddComponent<DefaultFocus>();
            var other = UiBuilder.Canvas("Second");
            UiBuilder.Button(other, "Back", UiRect.Centered(0, 100, 200, 60), () => clicks.Add("back"));
            // Next is the second button on its canvas, so focus landing on it shows that
            // DefaultFocus decides and not creation order.
            var next = UiBuilder.Button(other, "Next", UiRect.Centered(0, 200, 200, 60), () => clicks.Add("next"));
            next.SceneObject.AddComponent<DefaultFocus>();
            second = other.SceneObject;
            // Hidden during the build, so that when the scene starts Go is the one default control
            // on show.
            second.SetActive(false);
        });
        Assert.Equal("Go", h.Ui.Focused?.Name);
        // No Tab came first: focus given by DefaultFocus accepts Return, unlike focus left by a
        // pointer press.
        h.Keys(KeyCode.Return);
        Assert.Equal(new[] { "go" }, clicks);

        second!.SetActive(true);
        // Focus moves during SetActive itself, with no frame in between, and although the first
        // canvas is still shown.
        Assert.Equal("Next", h.Ui.Focused?.Name);
        h.Keys(KeyCode.GamepadA);
        Assert.Equal(new[] { "go", "next" }, clicks);
    }
}
