using Quillmere.Platform.Core;

namespace Quillmere.Services;

/// <summary>
/// A process-wide reset hook: handlers added with <see cref="AddResetHandler"/> stay for the whole run,
/// across scene loads, and all run on <see cref="Reset"/>. Main thread only.
/// </summary>
public sealed class ResetController : Component
{
    /// <summary>Resets whatever subscribed.</summary>
    public delegate void ResetHandler();

    public static ResetHandler? resetEvent;

    public static void AddResetHandler(ResetHandler resetHandler) => resetEvent += resetHandler;

    /// <summary>Runs every added handler, if any.</summary>
    public static void Reset() => resetEvent?.Invoke();
}
