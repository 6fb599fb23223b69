using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>What the 2D and 3D bodies share: taking part in their world while enabled, and their mass. Main thread only.</summary>
public abstract class PhysicsBody<TBody> : Component
    where TBody : PhysicsBody<TBody>
{
    private IBodyHost<TBody>? host;

    private protected PhysicsBody()
    {
    }

    /// <summary>Shares the push-out between two dynamic bodies; must be above zero.</summary>
    public float Mass { get; set; } = 1f;

    internal bool Registered { get; set; }

    /// <summary>The step the push-out below was gathered for.</summary>
    internal int PushStep = -1;

    /// <summary>The world of the engine this body lives in.</summary>
    private protected abstract IBodyHost<TBody> HostIn(Engine engine);

    protected internal override void OnEnabled()
    {
        host = HostIn(Engine);
        host.AddBody((TBody)this);
    }

    protected internal override void OnDisabled() => host?.RemoveBody((TBody)this);
}
