using Quillmere.Platform.Input;

namespace Quillmere.Tests.WebView;

/// <summary>An input source a test pushes events into; each poll delivers what was pushed since the last.</summary>
internal sealed class PushedInput : IInputSource
{
    private readonly Queue<Action<IInputSink>> pending = new();

    public void Push(Action<IInputSink> e) => pending.Enqueue(e);

    public void Poll(IInputSink sink, InputClock clock)
    {
        while (pending.Count > 0) pending.Dequeue()(sink);
    }
}
