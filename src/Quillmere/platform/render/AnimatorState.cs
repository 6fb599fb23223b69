using Quillmere.Platform.Core;

namespace Quillmere.Platform.Render;

/// <summary>
/// One state of an <see cref="Animator"/>: sprite frames shown at <see cref="FramesPerSecond"/> (looping
/// or holding the last frame), and/or an action run every frame the state is current with the
/// transform and the seconds spent in the state. Built once with the animator; main thread only.
/// </summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<Sprite> Frames { get; set; } = Array.Empty<Sprite>();

    public float FramesPerSecond { get; set; } = 10f;

    public bool Loop { get; set; } = true;

    /// <summary>Run every frame while current: (transform, seconds in the state).</summary>
    public Action<Transform, float>? Motion { get; set; }

    /// <summary>Seconds for one pass through the frames (0 without frames).</summary>
    public float Length => Frames.Count == 0 || FramesPerSecond <= 0 ? 0f : Frames.Count / FramesPerSecond;

    /// <summary>The frame shown <paramref name="seconds"/> into the state, or null without frames.</summary>
    public Sprite? FrameAt(float seconds)
    {
        if (Frames.Count == 0) return null;
        if (FramesPerSecond <= 0) return Frames[0];
        var index = (long)Math.Floor(Math.Max(0f, seconds) * FramesPerSecond);
        return Loop ? Frames[(int)(index % Frames.Count)] : Frames[(int)Math.Min(index, Frames.Count - 1)];
    }
}
