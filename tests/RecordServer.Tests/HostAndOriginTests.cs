/*
 * Checks which posts the server takes, judged by the Host, Origin and Sec-Fetch-Site headers.
 * SendAsync writes a small save request to a socket with exactly the headers of the case and
 * returns the status, and the first test runs its table of cases through it against one server.
 * The second test calls the host name rule directly, with no server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmere.RecordServer.Tests;

public sealed class HostAndOriginTests
{
    /// <summary>
    /// A null origin or fetchSite leaves that header out, as the game does; the text "null" is a
    /// real Origin value and is sent.
    /// </summary>
    private static async Task<string> SendAsync(Uri server, string host, string? origin, string? fetchSite = null)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
        var body = "action=save-db-state&userid=ann&jsondata=%7B%7D";
        var head = new StringBuilder("POST " + RecordServerApp.RecordPath + " HTTP/1.1\r\nHost: " + host + "\r\n");
        if (origin is not null)
        {
            head.Append("Origin: ").Append(origin).Append("\r\n");
        }

        if (fetchSite is not null)
        {
            head.Append("Sec-Fetch-Site: ").Append(fetchSite).Append("\r\n");
        }

        // The length in characters equals the length in bytes only because the body is plain
        // ASCII. Keep it so, or Content-Length will be wrong.
        head.Append("Content-Type: application/x-www-form-urlencoded\r\nContent-Length: ").Append(body.Length)
            .Append("\r\nConnection: close\r\n\r\n").Append(body);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        var answer = await new StreamReader(stream).ReadToEndAsync();
        return answer.Split(' ')[1];
    }

    [Fact]
    public async Task OnlyKnownHostNamesAndThisSitesPagesArePostedFrom()
    {
        await using var server = await RunningServer.StartAsync();
        var port = server.Address.Port;
        // A wrong host name gives 400 and a foreign origin 403. The same address with another port
        // counts as foreign too; the expression with port - 1 picks a neighbouring port and avoids
        // 0.
        var cases = new (string Host, string? Origin, string? FetchSite, string Status)[]
        {
            // The game: an IP address or localhost, no Origin.
            ("127.0.0.1:" + port, null, null, "200"),
            ("localhost:" + port, null, null, "200"),
            ("LOCALHOST.:" + port, null, null, "200"),
            ("[::1]:" + port, null, null, "200"),
            ("192.168.1.20:" + port, null, null, "200"),
            // A name a foreign page rebound to this machine.
            ("rebind.attacker.example:" + port, null, null, "400"),
            ("localhost.attacker.example:" + port, null, null, "400"),
            // Browsers on foreign pages.
            ("127.0.0.1:" + port, "http://attacker.example", null, "403"),
            ("127.0.0.1:" + port, "null", null, "403"),
            ("127.0.0.1:" + port, "http://127.0.0.1:" + (port == 1 ? 2 : port - 1), null, "403"),
            ("127.0.0.1:" + port, null, "cross-site", "403"),
            // This server's own page.
            ("127.0.0.1:" + port, "http://127.0.0.1:" + port, "same-origin", "200"),
        };
        foreach (var (host, origin, fetchSite, status) in cases)
        {
            Assert.True(status == await SendAsync(server.Address, host, origin, fetchSite), host + " " + origin + " " + fetchSite);
        }

        // Six cases expect 200 and each saves one state for ann, so the count also shows that the
        // refused posts stored nothing. Change it along with the table.
        Assert.Equal(6, server.Store.FindStudent("", "ann")!.Saves);
    }

    /// <summary>
    /// Names must be in the list, in any case, unless it holds "*". IP addresses pass without being
    /// listed, IPv6 in brackets included.
    /// </summary>
    [Theory]
    [InlineData("school.example", new[] { "school.example" }, true)]
    [InlineData("School.Example", new[] { "school.example" }, true)]
    [InlineData("other.example", new[] { "school.example" }, false)]
    [InlineData("other.example", new[] { "*" }, true)]
    [InlineData("10.0.0.5", new[] { "localhost" }, true)]
    [InlineData("[fe80::1]", new[] { "localhost" }, true)]
    [InlineData("localhost", new[] { "localhost" }, true)]
    public void HostNamesComeFromTheSettings(string host, string[] allowed, bool expected) =>
        Assert.Equal(expected, RecordServerApp.HostAllowed(host, allowed));
}
