using System.Net;
using System.Net.Sockets;

namespace StarDuel.Cloud.Server.Http;

internal static class ClientAddress
{
    /// <summary>
    /// The key that per-address limits count by: an IPv4 address, or the /64 network of an IPv6 one, since a
    /// single IPv6 host is usually given a whole /64 and could otherwise pick a fresh address per request.
    /// </summary>
    public static string PartitionKey(HttpContext context)
    {
        if (context.Connection.RemoteIpAddress is not { } address)
        {
            return "";
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
