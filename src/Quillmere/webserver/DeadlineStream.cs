using System.Diagnostics;
using System.Net.Sockets;

namespace Quillmere.WebServer;

/// <summary>
/// Reads a connection under three limits: each read may wait at most the read timeout, the request
/// head must be in within the head timeout, and the whole request within the request timeout. A limit
/// passed ends the read with an <see cref="IOException"/>, as a silent client's timeout does. The
/// parser calls <see cref="HeadRead"/> when the head is in. One worker thread; reads only.
/// </summary>
internal sealed class DeadlineStream(NetworkStream inner, Socket socket, TimeSpan readTimeout, TimeSpan headTimeout, TimeSpan requestTimeout) : Stream
{
    private readonly long started = Stopwatch.GetTimestamp();
    private bool headDone;

    public void HeadRead() => headDone = true;

    public override int Read(byte[] buffer, int offset, int count)
    {
        var elapsed = Stopwatch.GetElapsedTime(started);
        var left = (headDone ? requestTimeout : Min(headTimeout, requestTimeout)) - elapsed;
        if (left <= TimeSpan.Zero)
            throw new IOException(headDone ? "The request took longer than its time to arrive." : "The request head did not arrive in time.");
        socket.ReceiveTimeout = (int)Math.Clamp(Min(readTimeout, left).TotalMilliseconds, 1, int.MaxValue);
        return inner.Read(buffer, offset, count);
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
