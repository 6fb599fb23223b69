/*
 * Checks which address a teacher is told to give to the game. The first test calls
 * ServerAddress.Of with made-up hosts and interfaces; the other two start a server, on loopback
 * and on all interfaces, and read the class page.
 */
using System.Net;

using Quillmere.RecordServer.Views;

namespace Quillmere.RecordServer.Tests;

public sealed class HandOutTests
{
    /// <summary>
    /// A PublicUrl wins over everything, even a loopback host, and loses its trailing slash. A
    /// wildcard host takes the first interface and lists the rest as others, while a specific host
    /// is used as it is, in brackets if IPv6. With no interface there is no address, yet that is
    /// not reported as loopback only.
    /// </summary>
    [Theory]
    // host, PublicUrl, the machine's interface addresses, expected address, loopback only, other addresses
    [InlineData("127.0.0.1", null, "192.168.1.5", null, true, "")]
    [InlineData("::1", null, "192.168.1.5", null, true, "")]
    [InlineData("127.0.0.1", "https://records.district.example/", "", "https://records.district.example", false, "")]
    [InlineData("0.0.0.0", "http://school-server.lan:8787", "192.168.1.5", "http://school-server.lan:8787", false, "")]
    [InlineData("0.0.0.0", null, "192.168.1.5,10.0.3.1", "http://192.168.1.5:8787", false, "http://10.0.3.1:8787")]
    [InlineData("::", null, "192.168.1.5", "http://192.168.1.5:8787", false, "")]
    [InlineData("0.0.0.0", null, "", null, false, "")]
    [InlineData("192.168.1.7", null, "192.168.1.5", "http://192.168.1.7:8787", false, "")]
    [InlineData("fd00::7", null, "192.168.1.5", "http://[fd00::7]:8787", false, "")]
    public void TheAddressForTheGameIsOneOtherComputersCanReach(
        string host, string? publicUrl, string interfaces, string? address, bool loopbackOnly, string others)
    {
        var options = new ServerOptions
        {
            Host = IPAddress.Parse(host),
            PublicUrl = publicUrl is null ? null : new Uri(publicUrl),
            DataDirectory = "data",
            DatabasePath = "records.db",
            DownloadsDirectory = "downloads",
        };
        // The interfaces come in through a function, so the result does not depend on the machine
        // running the test. Empty entries are removed because "" would otherwise split into one
        // empty string, which IPAddress.Parse rejects.
        var found = ServerAddress.Of(options, 8787,
            () => interfaces.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(IPAddress.Parse).ToList());

        Assert.Equal(address, found.Address);
        Assert.Equal(loopbackOnly, found.LoopbackOnly);
        Assert.Equal(others.Split(',', StringSplitOptions.RemoveEmptyEntries), found.Others);
    }

    [Fact]
    public async Task OnLoopbackTheHandOutSaysOtherComputersCannotReachTheServer()
    {
        await using var server = await RunningServer.StartAsync();
        var code = await server.CreateClassAsync("5B");

        var page = await server.PageAsync("/classes/" + code);
        Assert.Contains("<div class=\"code\">" + code + "</div>", page);
        // The page shows this text HTML-encoded, so it is encoded the same way before the search.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(ClassPage.JoinSteps), page);
        Assert.Contains("Other computers cannot reach this server yet.", page);
        Assert.Contains("<code>--host 0.0.0.0</code>", page);
        // The record address still works from this machine, and is shown for --record-url.
        Assert.Contains(server.Address.ToString().TrimEnd('/') + "/c/" + code + RecordServerApp.RecordPath, page);
    }

    [Fact]
    public async Task OnTheNetworkTheHandOutShowsTheMachinesAddress()
    {
        await using var server = await RunningServer.StartAsync(host: IPAddress.Any);
        var code = await server.CreateClassAsync("5B");

        var page = await server.PageAsync("/classes/" + code);
        Assert.DoesNotContain("Other computers cannot reach this server yet.", page);
        Assert.DoesNotContain("127.0.0.1", page);
        var interfaces = ServerAddress.InterfaceAddresses();
        // Passes on an empty list too; that case is handled next.
        Assert.All(interfaces, a => Assert.False(IPAddress.IsLoopback(a)));
        // What the page should say depends on the machine: without a network connection there is
        // no address to show, and the checks below would fail on interfaces[0].
        if (interfaces.Count == 0)
        {
            Assert.Contains("This machine has no network connection that is up.", page);
            return;
        }

        // The first interface is the one shown, with the port the server is really listening on.
        var expected = "http://" + interfaces[0] + ":" + server.Address.Port;
        Assert.Contains("<div class=\"server\">" + expected + "</div>", page);
        Assert.Contains(expected + "/c/" + code + RecordServerApp.RecordPath, page);
    }
}
