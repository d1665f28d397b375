using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Angler.Server.Tests.Storage;

/// <summary>
/// A loopback port in front of the test PostgreSQL server that can be taken down and brought back: down, it refuses
/// connections and cuts the open ones, as a database that stopped would; the cluster itself goes on serving the
/// other tests.
/// </summary>
sealed class DatabaseRelay : IDisposable
{
    readonly EndPoint _target;
    readonly List<Socket> _open = [];
    TcpListener? _listener;

    public int Port { get; }

    public DatabaseRelay(string server)
    {
        var builder = new NpgsqlConnectionStringBuilder(server);
        var host = builder.Host ?? "localhost";
        _target = host.StartsWith('/') ? new UnixDomainSocketEndPoint(Path.Combine(host, $".s.PGSQL.{builder.Port}")) : new DnsEndPoint(host, builder.Port);
        Port = Listen(0);
    }

    /// <summary>The connection string of <paramref name="database"/> (one on the test server) through the relay.</summary>
    public string Through(string database) =>
        new NpgsqlConnectionStringBuilder(database) { Host = "127.0.0.1", Port = Port, Pooling = true }.ToString();

    int Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        _listener = listener;
        _ = Accept(listener);
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    async Task Accept(TcpListener listener)
    {
        while (true)
        {
            Socket client;
            try { client = await listener.AcceptSocketAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            var server = new Socket(_target.AddressFamily, SocketType.Stream, _target is UnixDomainSocketEndPoint ? ProtocolType.Unspecified : ProtocolType.Tcp);
            try { await server.ConnectAsync(_target); }
            catch (SocketException) { client.Dispose(); server.Dispose(); continue; }
            lock (_open) _open.AddRange([client, server]);
            _ = Pump(client, server);
            _ = Pump(server, client);
        }
    }

    static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await from.ReceiveAsync(buffer)) > 0) await to.SendAsync(buffer.AsMemory(0, read));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        from.Dispose();
        to.Dispose();
    }

    /// <summary>The database goes away: new connections are refused, open ones cut.</summary>
    public void Stop()
    {
        _listener?.Stop();
        _listener = null;
        lock (_open)
        {
            foreach (var s in _open) s.Dispose();
            _open.Clear();
        }
    }

    /// <summary>The database is back, on the same port.</summary>
    public void Start() => Listen(Port);

    public void Dispose() => Stop();
}
