using Quillmere.Platform.Core;

namespace Quillmere.Tests.Core;

/// <summary>
/// Test component that writes every engine call it gets to <see cref="Journal"/> as "label.call".
/// Main thread only; a test sets the journal before building and reads it after stepping.
/// </summary>
internal sealed class Recorder : Component
{
    public static List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "r";

    /// <summary>Runs inside the start call, after it is written down.</summary>
    public Action<Recorder>? WhenStarted { get; set; }

    /// <summary>Runs inside the per-frame call, after it is written down.</summary>
    public Action<Recorder>? WhenUpdated { get; set; }

    private void Note(string call) => Journal.Add(Label + "." + call);

    protected internal override void OnCreated() => Note("created");

    protected internal override void OnEnabled() => Note("enabled");

    protected internal override void OnStarted()
    {
        Note("started");
        WhenStarted?.Invoke(this);
    }

    protected internal override void OnUpdate()
    {
        Note("update");
        WhenUpdated?.Invoke(this);
    }

    protected internal override void OnLateUpdate() => Note("late");

    protected internal override void OnPhysicsStep() => Note("physics");

    protected internal override void OnDisabled() => Note("disabled");

    protected internal override void OnDestroyed() => Note("destroyed");
}
