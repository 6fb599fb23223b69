using Quillmere.Platform.Core;

namespace Quillmere.Services;

/// <summary>
/// A stop hook for an object that moves on its own: whoever moves it assigns <see cref="haltHandler"/>,
/// and whatever hits it calls <see cref="Halt"/> (or runs the handler directly). Main thread only.
/// </summary>
public sealed class HaltObjects : Component
{
    /// <summary>Stops the object that carries this component.</summary>
    public delegate void HaltMe();

    public HaltMe? haltHandler;

    /// <summary>Runs <see cref="haltHandler"/> if one is set.</summary>
    public void Halt() => haltHandler?.Invoke();
}
