/*
 * Checks which of two buttons sharing the Return shortcut gets the click. A small input source
 * feeds single key presses to a windowless engine, whose scene puts a modal canvas with a blocker
 * over another canvas. The test presses keys, then hides the modal, then disables the lower
 * button, comparing the recorded clicks after each stage.
 */
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Tests.UI;

/// <summary>Keys that click a button: only while the player could click it, and only the topmost one.</summary>
[Collection(EngineCollection.Name)]
public sealed class ButtonShortcutTests
{
    private sealed class Keys : IInputSource
    {
        public KeyCode? Next;

        public void Poll(IInputSink sink, InputClock clock)
        {
            // Down and up go out in the same poll, and clearing Next afterwards makes each
            // assignment one press, however many frames follow.
            if (Next is { } k)
            {
                sink.KeyDown(k);
                sink.KeyUp(k);
            }
            Next = null;
        }
    }

    [Fact]
    public void AShortcutClicksTheTopmostReachableButtonOnly()
    {
        using var engine = new Engine();
        var keys = new Keys();
        engine.Input.AddSource(keys);
        var clicks = new List<string>();
        // Both are assigned inside the scene's build callback, so they are usable only after
        // LoadNow.
        Canvas? modal = null;
        Button? under = null;
        engine.Scenes.Register("T", _ =>
        {
            var back = UiBuilder.Canvas("Back", 0);
            under = UiBuilder.Button(back, "Under", UiRect.Centered(0, 0, 200, 60), () => clicks.Add("under"));
            under.Shortcuts.Add(KeyCode.Return);
            modal = UiBuilder.Canvas("Modal", 5);
            UiBuilder.Blocker(modal, Color.Black);
            var top = UiBuilder.Button(modal, "Top", UiRect.Centered(0, 200, 200, 60), () => clicks.Add("top"));
            top.Shortcuts.Add(KeyCode.Return);
        });
        engine.Scenes.LoadNow("T");
        engine.StepFrames(1);

        void Press(KeyCode k)
        {
            keys.Next = k;
            engine.StepFrames(1);
        }

        Press(KeyCode.Return);
        // Neither button lists Space, so this press must add nothing.
        Press(KeyCode.Space);
        Assert.Equal(new[] { "top" }, clicks);
        modal!.SceneObject.SetActive(false);
        Press(KeyCode.Return);
        Assert.Equal(new[] { "top", "under" }, clicks);
        under!.Interactable = false;
        Press(KeyCode.Return);
        // The count stays at 2: with the modal hidden and the lower button not interactable,
        // Return has nothing to click.
        Assert.Equal(2, clicks.Count);
    }
}
