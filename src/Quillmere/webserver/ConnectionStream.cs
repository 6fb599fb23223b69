using System.Net.Sockets;

namespace Quillmere.WebServer;

/// <summary>
/// The stream of one accepted connection. Closing it closes the socket with a single close call and no
/// shutdown before it: every answer byte is already written by then, so the close alone sends them and
/// then the end of the stream, and the main thread makes one system call less per answer. Read on a worker,
/// written and closed on the main thread; not for concurrent use.
/// </summary>
internal sealed class ConnectionStream : NetworkStream
{
    private readonly Socket connection;

    public ConnectionStream(Socket connection)
        : base(connection, ownsSocket: false)
    {
        this.connection = connection;
    }

    protected override void Dispose(bool disposing)
    {
        try
        {
            base.Dispose(disposing);
        }
        finally
        {
            if (disposing) connection.Dispose();
        }
    }
}
