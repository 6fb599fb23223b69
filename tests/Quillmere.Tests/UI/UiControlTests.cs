/*
 * Each test builds its controls inside the UiHarness callback, which runs while the scene loads,
 * and keeps them in locals captured by the lambda. It then drives pointer and keys one engine
 * frame per call and compares the controls' values, screen rectangles and callback lists with
 * expected ones. The harness defaults to a 1280 by 720 screen, where layout units equal pixels, so
 * the sizes given to UiRect can be read directly as pixels. Callback lists are compared whole, so
 * a missing, extra or misordered notification fails the test.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class UiControlTests
{
    [Fact]
    public void ToggleGroupKeepsOneOnAndRaisesOffBeforeOn()
    {
        var log = new List<string>();
        var toggles = new Toggle[3];
        ToggleGroup? group = null;
        using var h = new UiHarness(() =>
        {
            var canvas = UiBuilder.Canvas("Panel");
            group = canvas.AddComponent<ToggleGroup>();
            string[] names = ["easy", "medium", "hard"];
            for (var i = 0; i < 3; i++)
            {
                // Declared inside the loop so that each onChanged lambda closes over its own
                // string. The rows are at y -100, 0 and 100 with height 60, so they do not overlap
                // and a tap at a centre reaches one toggle.
                var name = names[i];
                toggles[i] = UiBuilder.Toggle(canvas, name, UiRect.Centered(0, -100 + i * 100, 300, 60), group, isOn: i == 0,
                    onChanged: on => log.Add($"{name} {on}"));
            }
        });
        Assert.Same(toggles[0], group!.ActiveToggle);

        h.Tap(UiHarness.CenterOf(toggles[1]));
        Assert.Equal(new[] { "easy False", "medium True" }, log);

        // Clicking the one that is on does not leave the group empty.
        h.Tap(UiHarness.CenterOf(toggles[1]));
        // Switching the last active toggle off from code is refused without a callback: it still
        // reads true and the log stays at two entries.
        toggles[1].IsOn = false;
        Assert.True(toggles[1].IsOn);
        Assert.Equal(2, log.Count);

        // Code switching one on follows the same rule; without notify nothing is raised, but the group still holds.
        toggles[2].IsOn = true;
        Assert.Equal(new[] { "easy False", "medium True", "medium False", "hard True" }, log);
        // This turns "hard" off as well, and that side effect is silent too, so the log stays at
        // four entries.
        toggles[0].SetIsOnWithoutNotify(true);
        Assert.Equal(4, log.Count);
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn));

        // With this set, tapping the active toggle empties the group and raises its ordinary off
        // callback.
        group.AllowSwitchOff = true;
        h.Tap(UiHarness.CenterOf(toggles[0]));
        Assert.False(group.AnyTogglesOn);
        Assert.Equal("easy False", log[^1]);
    }

    [Fact]
    public void ToggleWithoutGroupFlipsOnClickAndReportsOnlyChanges()
    {
        var values = new List<bool>();
        Toggle? t = null;
        using var h = new UiHarness(() => t = UiBuilder.Toggle(UiBuilder.Canvas("C"), "Sound", UiRect.Centered(0, 0, 300, 60),
            onChanged: values.Add));
        h.Tap(UiHarness.CenterOf(t!));
        // The first tap has already turned it on, so this assignment changes nothing and adds no
        // entry; the second tap then reports false.
        t!.IsOn = true;
        h.Tap(UiHarness.CenterOf(t));
        Assert.Equal(new[] { true, false }, values);
    }

    [Fact]
    public void SliderFollowsDragAndArrowKeys()
    {
        var values = new List<float>();
        Slider? s = null;
        using var h = new UiHarness(() => s = UiBuilder.Slider(UiBuilder.Canvas("C"), UiRect.Centered(0, 0, 400, 40), 0, 10, 5,
            values.Add, wholeNumbers: true));
        var r = s!.ScreenRect;
        var y = r.Y + r.Height / 2;
        // A press alone moves the value to the pointer, from 5 to a point 0.26 along a 0 to 10
        // range, before any drag.
        h.Down(new Vector2(r.X + r.Width * 0.26f, y));
        Assert.Equal(3f, s.Value); // 2.6 rounds to 3
        h.Move(new Vector2(r.Right + 300, y + 200)); // dragging off the track keeps hold and clamps
        Assert.Equal(10f, s.Value);
        Assert.Equal(UiVisualState.Pressed, s.State);
        h.Up(new Vector2(r.Right + 300, y + 200));
        // Releasing at the point of the last move leaves the value at 10, so no third entry
        // appears.
        Assert.Equal(new[] { 3f, 10f }, values);

        h.Ui.SetFocus(s);
        // Each arrow key press moves the whole-number slider by one: 10, 9, 8, then back to 9.
        h.Keys(KeyCode.LeftArrow);
        h.Keys(KeyCode.LeftArrow);
        h.Keys(KeyCode.RightArrow);
        Assert.Equal(9f, s.Value);

        // NaN raises no callback, and -4 is clamped to the minimum, so these two assignments
        // together add the single entry 0.
        s.Value = float.NaN;
        s.Value = -4;
        Assert.Equal(0f, s.Value);
        Assert.Equal(new[] { 3f, 10f, 9f, 8f, 9f, 0f }, values);
        // At the minimum the handle's centre lies on the left edge of the track.
        Assert.Equal(new Vector2(r.X, y), s.HandleCenter);
    }

    [Fact]
    public void JoystickGivesOffsetWithinUnitCircleAndReturnsToZero()
    {
        Joystick? j = null;
        using var h = new UiHarness(() => j = UiBuilder.Joystick(UiBuilder.Canvas("C"), UiRect.At(new Vector2(0, 1), 40, -40, 200, 200)));
        var c = j!.Center;
        // The radius is half the 200 pixel side, so the 50 pixel offset below gives 50 / 100 =
        // 0.5.
        Assert.Equal(100f, j.Radius);

        h.Down(c + new Vector2(50, 0));
        Assert.Equal(0.5f, j.Horizontal, 3);
        Assert.Equal(0f, j.Vertical, 3);
        h.Move(c + new Vector2(0, -300)); // far above: up is positive, clamped to the rim
        Assert.Equal(1f, j.Vertical, 3);
        Assert.Equal(c + new Vector2(0, -100), j.KnobPosition);
        // Screen y grows downwards while joystick y grows upwards. The diagonal is cut to length
        // 1, about (0.707, -0.707), which is why the bounds below are 0.7.
        h.Move(c + new Vector2(300, 300));
        Assert.Equal(1f, j.Value.Length(), 3);
        Assert.True(j.Horizontal > 0.7f && j.Vertical < -0.7f);
        h.Up(c + new Vector2(300, 300));
        Assert.Equal(Vector2.Zero, j.Value);
        Assert.Equal(c, j.KnobPosition);

        // A drag that starts outside the joystick does not move it.
        h.Down(c + new Vector2(0, -300));
        // This point is well inside the radius, yet the value stays zero because the press began
        // elsewhere.
        h.Move(c + new Vector2(50, 0));
        Assert.Equal(Vector2.Zero, j.Value);
    }

    /// <summary>
    /// Expected rectangles as x, y, width, height. At 2560 by 1440 the scale is 2, so the corner
    /// box is 400 by 200 with a margin of 40: x = 2560 - 40 - 400 = 2120 and y = 1440 - 40 - 200 =
    /// 1200. At 1920 by 720 the scale stays 1, and x = 1920 - 20 - 200 = 1700.
    /// </summary>
    public static TheoryData<int, int, RectangleF, RectangleF, RectangleF> LayoutCases => new()
    {
        // corner box, stretched panel, child centred in the panel
        { 1280, 720, new(1060, 600, 200, 100), new(10, 10, 1260, 700), new(590, 310, 100, 100) },
        { 2560, 1440, new(2120, 1200, 400, 200), new(20, 20, 2520, 1400), new(1180, 620, 200, 200) },
        // wider than the reference: scale follows the height, anchors spread the layout
        { 1920, 720, new(1700, 600, 200, 100), new(10, 10, 1900, 700), new(910, 310, 100, 100) },
    };

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void ScreenRectFollowsAnchorsAndScale(int width, int height, RectangleF corner, RectangleF panel, RectangleF child)
    {
        Image? c = null, p = null, k = null;
        using var h = new UiHarness(() =>
        {
            var canvas = UiBuilder.Canvas("C");
            p = UiBuilder.Child<Image>(canvas, "Panel", UiRect.Fill(10));
            k = UiBuilder.Child<Image>(p, "Child", UiRect.Centered(0, 0, 100, 100));
            c = UiBuilder.Child<Image>(canvas, "Corner", UiRect.At(Vector2.One, -20, -20, 200, 100));
        }, width, height);
        Assert.Equal(corner, c!.ScreenRect);
        Assert.Equal(panel, p!.ScreenRect);
        Assert.Equal(child, k!.ScreenRect);

        // Resizing the window moves the layout at once and clicks follow it.
        h.Engine.ScreenWidth = 640;
        h.Engine.ScreenHeight = 360;
        // The scale is now 0.5, giving x = 640 - 10 - 100 = 530 and y = 360 - 10 - 50 = 300. No
        // frame runs after the resize, so the rectangle must be worked out from the current screen
        // size.
        Assert.Equal(new RectangleF(530, 300, 100, 50), c.ScreenRect);
        Assert.Same(c, h.Ui.RaycastTop(new Vector2(600, 320)));
    }

    [Fact]
    public void VisibilityAndDrawOrderFollowTheHierarchy()
    {
        Canvas? main = null, nested = null;
        Image? a = null, b = null, child = null, inner = null;
        using var h = new UiHarness(() =>
        {
            main = UiBuilder.Canvas("Main");
            a = UiBuilder.Panel(main, UiRect.Fill(), name: "A");
            child = UiBuilder.Panel(a, UiRect.Fill(), name: "AChild");
            b = UiBuilder.Panel(main, UiRect.Fill(), name: "B");
            nested = new SceneObject("Nested", main.SceneObject).AddComponent<Canvas>(c => c.SortOrder = 2);
            inner = UiBuilder.Panel(nested, UiRect.Fill(), name: "Inner");
        });
        // Elements come parent first, then its children, then the next sibling. Inner is missing
        // because it belongs to the nested canvas, although that canvas sits below Main in the
        // hierarchy.
        Assert.Equal(new UiElement[] { a!, child!, b! }, main!.Elements);
        Assert.Equal(new[] { main, nested! }, h.Ui.Canvases);
        // The panels fill the screen, so all of them cover this point and order alone decides the
        // hit.
        Assert.Same(inner, h.Ui.RaycastTop(new Vector2(5, 5)));

        // Disabling the outer canvas also hides the nested one, whose own Enabled was not touched.
        main.Enabled = false;
        Assert.False(inner!.Visible);
        Assert.Empty(h.Ui.Canvases);
        Assert.Null(h.Ui.RaycastTop(new Vector2(5, 5)));
    }
}
