using System.Net;
using System.Net.Sockets;

namespace Platform.Sdk.Http;

/// <summary>
/// Which servers requests may reach: any public address; loopback, link-local, private, shared,
/// unspecified or multicast addresses only when their host is listed (<see cref="HttpManager.AllowedHosts"/>).
/// Checked on every connection the pool opens, redirects included, against the addresses the name
/// resolves to, so neither a redirect nor a name that resolves to a local address gets past it.
/// </summary>
public static class HttpHostPolicy
{
    /// <summary>Whether an address is one a request may reach only when its host is listed.</summary>
    public static bool IsLocal(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.IPv6Any) || address.Equals(IPAddress.IPv6None))
        {
            return true;
        }

        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            var b6 = address.GetAddressBytes();
            return address.IsIPv6LinkLocal || address.IsIPv6SiteLocal || address.IsIPv6Multicast || (b6[0] & 0xFE) == 0xFC;
        }

        var b = address.GetAddressBytes();
        return b[0] switch
        {
            0 or 10 or 127 => true,
            169 => b[1] == 254,
            172 => b[1] is >= 16 and <= 31,
            192 => b[1] == 168,
            100 => b[1] is >= 64 and <= 127,
            >= 224 => true,
            _ => false,
        };
    }

    /// <summary>The connection step of the pool: resolve the name, keep the addresses the policy allows, connect.</summary>
    internal static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, string[] allowed, CancellationToken cancel)
    {
        var host = context.DnsEndPoint.Host.Trim('[', ']');
        var listed = allowed.Any(h => string.Equals(h, host, StringComparison.OrdinalIgnoreCase));
        var addresses = IPAddress.TryParse(host, out var literal) ? [literal] : await Dns.GetHostAddressesAsync(host, cancel).ConfigureAwait(false);
        var usable = listed ? addresses : addresses.Where(a => !IsLocal(a)).ToArray();
        if (usable.Length == 0)
        {
            throw new HttpRequestException($"{host} is a loopback, link-local or private address; requests go there only when [Vortel.Http] AllowedHosts lists it");
        }

        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(usable, context.DnsEndPoint.Port, cancel).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
