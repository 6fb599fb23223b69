namespace Quillmere.Platform.Core;

public sealed partial class Engine
{
    /// <summary>
    /// Runs <paramref name="work"/> on a throwaway engine of its own and then drops it, so code can be run
    /// once without touching the running world; the engine that was current stays current. Main thread only.
    /// </summary>
    public static void RunAside(Action<Engine> work)
    {
        var previous = Current;
        var aside = new Engine();
        try
        {
            work(aside);
        }
        finally
        {
            aside.Dispose();
            Current = previous;
        }
    }
}
