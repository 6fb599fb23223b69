using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quillmere.Tests.WebServer;

/// <summary>
/// What the kernel holds for a loopback connection, read from the system's TCP tables (Linux), so a test
/// can tell that the server has taken what the client sent off its socket without sleeping and hoping.
/// </summary>
internal static class LoopbackQueues
{
    private static readonly string[] Tables = ["/proc/net/tcp", "/proc/net/tcp6"];

    /// <summary>
    /// Waits until everything <paramref name="client"/> wrote has been acknowledged by the other end and
    /// read from the other end's socket: the server's read has returned those bytes.
    /// </summary>
    public static void WaitUntilPeerHasRead(TcpClient client)
    {
        var local = ((IPEndPoint)client.Client.LocalEndPoint!).Port;
        var remote = ((IPEndPoint)client.Client.RemoteEndPoint!).Port;
        TestServer.WaitUntil(() =>
        {
            var rows = Rows().ToList();
            // Unacknowledged bytes on the client's side: the server's kernel may not have them yet.
            var sent = rows.FirstOrDefault(r => r.Local == local && r.Remote == remote);
            if (sent == null || sent.Transmit != 0) return false;
            // Acknowledged and no longer queued on the server's side: its read took them. A server
            // socket already gone has nothing left to read either.
            var received = rows.FirstOrDefault(r => r.Local == remote && r.Remote == local);
            return received == null || received.Receive == 0;
        });
    }

    private sealed record Row(int Local, int Remote, long Transmit, long Receive);

    private static IEnumerable<Row> Rows()
    {
        foreach (var table in Tables.Where(File.Exists))
        {
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                // sl local_address rem_address st tx_queue:rx_queue ...
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length < 5) continue;
                var queues = fields[4].Split(':');
                yield return new Row(Port(fields[1]), Port(fields[2]), Hex(queues[0]), Hex(queues[1]));
            }
        }
    }

    private static int Port(string address) => (int)Hex(address[(address.LastIndexOf(':') + 1)..]);

    private static long Hex(string text) => long.Parse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
