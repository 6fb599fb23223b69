/*
 * Drives a form of two text fields and a button by taps, keys and typed text, then checks the
 * texts, the focus and what the callbacks recorded. Build makes the form in a UiHarness and
 * returns it with a Box that holds the controls and the records. A field must be tapped before it
 * takes typing. Each test disposes its own harness.
 */
using System.Numerics;

using Quillmere.Platform.Input;
using Quillmere.Platform.UI;

namespace Quillmere.Tests.UI;

/// <summary>The text field's editing rules and its place among the other controls, through the real input path.</summary>
[Collection(EngineCollection.Name)]
public sealed class TextFieldTests
{
    private sealed class Box
    {
        public TextField Field = null!;
        public TextField Other = null!;
        public Button Button = null!;
        public List<string> Changes = [];
        public List<string> Submits = [];
        public int Clicks;
    }

    /// <summary>
    /// The box is made before the harness because the harness's constructor loads the scene, which
    /// runs the callback that fills the box; its controls are null until then.
    /// </summary>
    private static (UiHarness, Box) Build(int maxLength = 12)
    {
        var box = new Box();
        var h = new UiHarness(() =>
        {
            var canvas = UiBuilder.Canvas("Form");
            box.Field = UiBuilder.TextField(canvas, UiRect.Centered(0, -100, 400, 56), "Class code", maxLength: maxLength,
                onSubmit: t => box.Submits.Add(t), name: "Code");
            box.Field.OnValueChanged.AddListener(t => box.Changes.Add(t));
            box.Other = UiBuilder.TextField(canvas, UiRect.Centered(0, 0, 400, 56), name: "Other");
            box.Button = UiBuilder.Button(canvas, "Join", UiRect.Centered(0, 100, 200, 56), () => box.Clicks++);
            box.Button.Shortcuts.Add(KeyCode.J);
        });
        return (h, box);
    }

    private static void Type(UiHarness h, string text) => h.Frame(s => s.Text(text));

    /// <summary>
    /// In "abc [LeftArrow] [LeftArrow] X" the caret goes from 3 to 1 and X lands at index 1, giving
    /// "aX|bc". The limit of 12 counts UTF-16 units: eleven characters and an emoji of two units
    /// make 13, so the emoji is dropped whole, not halved, and Backspace removes both its units at
    /// once. Steps are split at spaces, so typed text here cannot hold one.
    /// </summary>
    [Theory]
    // Each step: typed text, or a key in brackets. The expected text shows the caret as '|'.
    [InlineData("abc", "abc|")]
    [InlineData("abc [LeftArrow] [LeftArrow] X", "aX|bc")]
    [InlineData("abc [Home] X [End] Y", "XabcY|")]
    [InlineData("abc [LeftArrow] [Backspace]", "a|c")]
    [InlineData("abc [LeftArrow] [Delete]", "ab|")]
    [InlineData("abc [Home] [Backspace] [End] [Delete]", "abc|")]
    [InlineData("[LeftArrow] [RightArrow] [Backspace] [Delete]", "|")]
    [InlineData("ab [RightArrow] [RightArrow] [Home] [LeftArrow]", "|ab")]
    [InlineData("line\nbreak\ttab", "linebreaktab|")]
    [InlineData("0123456789ABCDEF", "0123456789AB|")]
    [InlineData("0123456789AB [Home] X", "|0123456789AB")]
    [InlineData("0123456789A😀", "0123456789A|")]
    [InlineData("a😀b [LeftArrow] [Backspace]", "a|b")]
    public void EditsAtTheCaretWithinTheLimit(string steps, string expected)
    {
        var (h, box) = Build();
        using var _ = h;
        h.Tap(UiHarness.CenterOf(box.Field));
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith('[')) h.Keys(Enum.Parse<KeyCode>(step.Trim('[', ']')));
            else Type(h, step.Replace("\\n", "\n").Replace("\\t", "\t"));
        }
        Assert.Equal(expected, box.Field.Text.Insert(box.Field.Caret, "|"));
        // Every change was reported, each with the text as it then stood; moves alone report nothing.
        Assert.Equal(box.Field.Text, box.Changes.LastOrDefault() ?? "");
    }

    [Fact]
    public void TypingGoesOnlyToTheFieldWithFocusAndNoShortcutFiresMeanwhile()
    {
        var (h, box) = Build();
        using var _ = h;
        Type(h, "lost");
        Assert.Equal("", box.Field.Text);

        // A tap focuses without Tab; "j" types, it does not click the button whose shortcut it is, and Space is a character.
        h.Tap(UiHarness.CenterOf(box.Field));
        Assert.True(box.Field.IsEditing);
        h.Frame(s =>
        {
            s.KeyDown(KeyCode.J);
            s.Text("j");
        });
        h.Frame(s =>
        {
            s.KeyUp(KeyCode.J);
            s.KeyDown(KeyCode.Space);
            s.Text(" ");
        });
        h.Frame(s => s.KeyUp(KeyCode.Space));
        Type(h, "k");
        Assert.Equal("j k", box.Field.Text);
        Assert.Equal(0, box.Clicks);

        // Tab moves on to the next field, which then takes the typing.
        h.Keys(KeyCode.Tab);
        Assert.True(box.Other.IsEditing);
        Assert.False(box.Field.IsEditing);
        Type(h, "x");
        Assert.Equal("x", box.Other.Text);
        Assert.Equal("j k", box.Field.Text);

        // On the button the shortcut works again once nothing has keyboard focus.
        h.Tap(new Vector2(5, 5));
        h.Keys(KeyCode.J);
        Assert.Equal(1, box.Clicks);
    }

    [Fact]
    public void EnterSubmitsTheTextAndADisabledFieldTakesNothing()
    {
        var (h, box) = Build();
        using var _ = h;
        h.Tap(UiHarness.CenterOf(box.Field));
        Type(h, "K7P2QX");
        h.Keys(KeyCode.Return);
        h.Keys(KeyCode.KeypadEnter);
        Assert.Equal(new[] { "K7P2QX", "K7P2QX" }, box.Submits);

        box.Field.Interactable = false;
        // An empty frame passes between disabling and typing, so the refusal is not demanded
        // within one frame.
        h.Frame();
        Type(h, "more");
        h.Keys(KeyCode.Return);
        Assert.Equal("K7P2QX", box.Field.Text);
        Assert.Equal(2, box.Submits.Count);
        Assert.False(box.Field.IsEditing);
    }

    /// <summary>
    /// Only one KeyDown is sent, so the repeats come from time passing while the key is held. At 60
    /// frames a second the press and 20 more frames make 0.35 s, in which one character goes. After
    /// another 40 frames at least nine of the remaining eleven must be gone; the bound leaves the
    /// exact repeat rate open.
    /// </summary>
    [Fact]
    public void AHeldBackspaceActsOnceThenRepeatsAfterAPause()
    {
        var (h, box) = Build();
        using var _ = h;
        h.Tap(UiHarness.CenterOf(box.Field));
        Type(h, "0123456789AB");
        h.Frame(s => s.KeyDown(KeyCode.Backspace));
        for (var i = 0; i < 20; i++) h.Frame();
        Assert.Equal("0123456789A", box.Field.Text);
        for (var i = 0; i < 40; i++) h.Frame();
        Assert.True(box.Field.Text.Length <= 2, box.Field.Text);
        var left = box.Field.Text;
        h.Frame(s => s.KeyUp(KeyCode.Backspace));
        // Had the release not ended the repeat, the frames after this would delete the x.
        Type(h, "x");
        for (var i = 0; i < 40; i++) h.Frame();
        Assert.Equal(left + "x", box.Field.Text);
    }

    /// <summary>
    /// The newline goes before the cut: "ab\ncdefgh" becomes "abcdefgh" and then "abcde", while
    /// cutting first would leave only "abcd". Lowering MaxLength cuts the text already there.
    /// </summary>
    [Fact]
    public void TextSetFromCodeIsCleanedCutAndNotReported()
    {
        var (h, box) = Build(maxLength: 5);
        using var _ = h;
        box.Field.Text = "ab\ncdefgh";
        Assert.Equal("abcde", box.Field.Text);
        Assert.Equal(5, box.Field.Caret);
        box.Field.MaxLength = 3;
        Assert.Equal("abc", box.Field.Text);
        Assert.Empty(box.Changes);
    }
}
