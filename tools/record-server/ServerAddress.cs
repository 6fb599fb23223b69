using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Quillmere.RecordServer;

/// <summary>
/// The address other computers reach this server at, as a class's hand-out shows it ("http://192.168.1.5:8787":
/// scheme, host and port, no path). <see cref="PublicUrl"/> when set (a proxy in front, or a name the school
/// gave the machine); else, for a server that listens on the network, the address it listens on, or for
/// every address an IPv4 address of one of the machine's network interfaces that is up. A server that
/// listens on loopback only has none.
/// </summary>
public sealed record ServerAddress(string? Address, bool LoopbackOnly, IReadOnlyList<string> Others)
{
    public static ServerAddress Of(ServerOptions options, int port) => Of(options, port, InterfaceAddresses);

    public static ServerAddress Of(ServerOptions options, int port, Func<IReadOnlyList<IPAddress>> interfaces)
    {
        if (options.PublicUrl is { } publicUrl)
        {
            return new ServerAddress(publicUrl.ToString().TrimEnd('/'), false, []);
        }

        if (IPAddress.IsLoopback(options.Host))
        {
            return new ServerAddress(null, true, []);
        }

        if (!options.Host.Equals(IPAddress.Any) && !options.Host.Equals(IPAddress.IPv6Any))
        {
            return new ServerAddress(Http(options.Host, port), false, []);
        }

        var found = interfaces().Select(a => Http(a, port)).ToList();
        return new ServerAddress(found.FirstOrDefault(), false, found.Skip(1).ToList());
    }

    /// <summary>
    /// The IPv4 addresses of the interfaces that are up, loopback and self-assigned (169.254.x.x) ones
    /// left out; interfaces with a gateway (the ones that reach the school's network) first.
    /// </summary>
    public static IReadOnlyList<IPAddress> InterfaceAddresses()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                .Select(n => n.GetIPProperties())
                .OrderByDescending(p => p.GatewayAddresses.Any(g => !g.Address.Equals(IPAddress.Any)))
                .SelectMany(p => p.UnicastAddresses.Select(u => u.Address))
                .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a) && !a.ToString().StartsWith("169.254.", StringComparison.Ordinal))
                .Distinct()
                .ToList();
        }
        catch (NetworkInformationException)
        {
            return [];
        }
    }

    private static string Http(IPAddress address, int port) =>
        "http://" + (address.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString()) + ":" +
        port.ToString(CultureInfo.InvariantCulture);
}
