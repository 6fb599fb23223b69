namespace Quillmere.Tests.WebServer;

/// <summary>
/// A read-only stream that hands out its bytes in the given pieces: each read returns at most the rest of
/// the current piece, so a test decides exactly where short reads fall. Then it reports end of stream.
/// </summary>
internal sealed class ScriptedStream : Stream
{
    private readonly Queue<byte[]> pieces;
    private byte[] current = [];
    private int offset;

    public ScriptedStream(IEnumerable<byte[]> pieces)
    {
        this.pieces = new Queue<byte[]>(pieces);
    }

    public ScriptedStream(params string[] pieces)
        : this(pieces.Select(Wire.Bytes))
    {
    }

    /// <summary>Number of Read calls made so far.</summary>
    public int Reads { get; private set; }

    public long BytesRead { get; private set; }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        Reads++;
        while (this.offset == current.Length)
        {
            if (pieces.Count == 0) return 0;
            current = pieces.Dequeue();
            this.offset = 0;
        }
        var n = Math.Min(count, current.Length - this.offset);
        Array.Copy(current, this.offset, buffer, offset, n);
        this.offset += n;
        BytesRead += n;
        return n;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
