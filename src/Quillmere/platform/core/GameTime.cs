namespace Quillmere.Platform.Core;

/// <summary>
/// The engine's clocks. Values change only when a frame begins (and <see cref="DeltaTime"/> reads the
/// fixed step while physics steps run). Scaled time follows <see cref="TimeScale"/>; unscaled time does not.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>
    /// Slack when comparing a due time with the clock: delays and frame times are floats, so a wait of
    /// 0.3 s over frames of 0.1 s lands a few nanoseconds short of exact and must still count as due.
    /// </summary>
    internal const double DueTolerance = 1e-6;

    private float timeScale = 1f;
    private float deltaTime;

    /// <summary>Scaled seconds of this frame (the fixed step inside physics steps).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplier from real to game time; 0 pauses scaled time. Negative values read as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledElapsed { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float unscaled)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaled;
        deltaTime = unscaled * timeScale;
        Elapsed += deltaTime;
        UnscaledElapsed += unscaled;
    }
}
