namespace Quillmere.Platform.Core;

/// <summary>What a routine may yield: <c>null</c> or <see cref="NextFrame"/> (resume next frame),
/// a <see cref="WaitSeconds"/>, <see cref="EndOfFrame"/>, a nested <see cref="System.Collections.IEnumerator"/>
/// (run to its end first) or another <see cref="Routine"/> (resume once it has finished).</summary>
public static class Wait
{
    public static readonly object NextFrame = new NextFrameMarker();

    public static readonly object EndOfFrame = new EndOfFrameMarker();

    public static WaitSeconds Seconds(float seconds) => new(seconds);

    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    private sealed class NextFrameMarker;

    internal sealed class EndOfFrameMarker;
}

/// <summary>Resumes the routine in the first frame whose scaled time has advanced by the given seconds.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Like <see cref="WaitSeconds"/> on unscaled time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes the routine in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
