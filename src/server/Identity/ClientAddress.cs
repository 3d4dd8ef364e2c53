using System.Net;
using System.Net.Sockets;

namespace Orvane.Server.Identity;

/// <summary>
/// The client's address as the limits count it. An IPv6 host is usually given a whole /64 network and can change its
/// address within it at will, so IPv6 clients are counted per /64; IPv4 clients (also IPv4 written as IPv6) per address.
/// </summary>
public static class ClientAddress
{
    public static string KeyOf(HttpContext http) => KeyOf(http.Connection.RemoteIpAddress);

    public static string KeyOf(IPAddress? address)
    {
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
