using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

namespace Quillmere.Games.GoingUp;

/// <summary>
/// An on-screen steering button for mouse and touch: while it is pressed the device tilt reads
/// <see cref="tilt"/> (the keys' -0.5 or +0.5), so the climber steers as with the arrow keys. The hold
/// ends on release, and when the button goes away. Main thread only.
/// </summary>
public sealed class GoingUpTiltButton : Component
{
    public float tilt;

    protected internal override void OnCreated()
    {
        if (GetComponent<Button>() is not { } button) return;
        button.OnPress.AddListener(() => Engine.Input.HoldTilt(this, tilt));
        button.OnRelease.AddListener(() => Engine.Input.ReleaseTilt(this));
    }

    protected internal override void OnDisabled() => Engine.Input.ReleaseTilt(this);

    protected internal override void OnDestroyed() => Engine.Input.ReleaseTilt(this);
}
