using System.Net;
using System.Net.Sockets;

namespace Orvane.Server.Tests;

/// <summary>
/// A loopback TCP relay to another port that a test can cut and restore, so a server can be shown a database
/// that goes away and comes back without touching the database itself.
/// </summary>
public sealed class TcpForwarder : IAsyncDisposable
{
    private readonly int target;
    private readonly List<Socket> open = [];
    private TcpListener? listener;
    private Task? accepting;

    public TcpForwarder(int targetPort) => target = targetPort;

    public int Port { get; private set; }

    /// <summary>Listens (again, on the same port after the first time) and relays every connection.</summary>
    public void Start()
    {
        listener = new TcpListener(IPAddress.Loopback, Port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var current = listener;
        accepting = Task.Run(() => AcceptAsync(current));
    }

    /// <summary>Stops listening and cuts every relayed connection, as a database that died would.</summary>
    public async Task CutAsync()
    {
        listener?.Stop();
        lock (open)
        {
            foreach (var s in open) s.Dispose();
            open.Clear();
        }
        if (accepting != null) await accepting;
    }

    private async Task AcceptAsync(TcpListener on)
    {
        while (true)
        {
            Socket client;
            try { client = await on.AcceptSocketAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try { await server.ConnectAsync(IPAddress.Loopback, target); }
            catch (SocketException) { client.Dispose(); server.Dispose(); continue; }
            lock (open) { open.Add(client); open.Add(server); }
            _ = PumpAsync(client, server);
            _ = PumpAsync(server, client);
        }
    }

    private static async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer, SocketFlags.None)) > 0) await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        try { to.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync() => await CutAsync();
}
