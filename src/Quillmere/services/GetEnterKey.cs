using Quillmere.Platform.Core;
using Quillmere.Platform.Input;

namespace Quillmere.Services;

/// <summary>
/// Hands one Enter key press to at most one caller per frame, so boxes that each poll it once per
/// frame never all close on the same press: the first to ask in the frame takes it. Call from
/// per-frame code on the main thread; reads the input of <see cref="Engine.Current"/>.
/// </summary>
public static class GetEnterKey
{
    /// <summary>Number of the last frame in which a press was reported; 0 before any.</summary>
    public static int lastFrameCount;

    // Frame numbers restart with each engine; a number taken in an earlier engine must not block this one.
    private static Engine? lastEngine;

    /// <summary>
    /// True only when Return or keypad Enter went down this frame and no earlier caller this frame was
    /// told true. Both keys in one frame count as one press.
    /// </summary>
    public static bool Pressed()
    {
        var engine = Engine.Current;
        if (engine == null) return false;
        var input = engine.Input;
        if (!input.GetKeyDown(KeyCode.Return) && !input.GetKeyDown(KeyCode.KeypadEnter)) return false;
        var frame = engine.Time.FrameCount;
        if (frame == lastFrameCount && lastEngine == engine) return false;
        lastFrameCount = frame;
        lastEngine = engine;
        return true;
    }
}
