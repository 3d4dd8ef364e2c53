using System.Net;
using System.Net.Sockets;

namespace Orvane.Server.Tests;

/// <summary>
/// Clients that reach the loopback server from another loopback address (127.0.0.2 …), so tests can play
/// several client addresses on one machine.
/// </summary>
public static class LoopbackAddresses
{
    private static int next = Random.Shared.Next(2, 200);

    /// <summary>A fresh loopback address this test run has not handed out before.</summary>
    public static IPAddress Fresh() => IPAddress.Parse("127.0.0." + (Interlocked.Increment(ref next) % 250 + 2));

    public static HttpClient ClientFrom(IPAddress local, Uri? baseAddress = null) =>
        new(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
}
