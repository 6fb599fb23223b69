namespace Quillmere.Platform.Core;

/// <summary>A physics world stepped by the engine once per fixed step, after the components' physics step.</summary>
public interface IPhysicsSimulation
{
    /// <summary>Integrates bodies, detects contacts and makes the contact calls for one step.</summary>
    void Simulate(float step);
}
