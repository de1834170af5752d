using System.Net;
using System.Net.Sockets;

namespace Narravex.Testing;

/// <summary>
/// A loopback port held bound but not listening for as long as it lives: connections to it are refused, and no
/// other process on a busy machine can start listening on it meanwhile, as it could on a port merely seen free.
/// </summary>
public sealed class RefusingPort : IDisposable
{
    private readonly Socket _holder = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        _holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_holder.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public void Dispose() => _holder.Dispose();
}

/// <summary>Starting an <see cref="HttpListener"/> on a loopback port of its own.</summary>
public static class LoopbackListener
{
    /// <summary>
    /// A started listener on a port that was free a moment ago, with its base URL ("http://127.0.0.1:PORT/");
    /// another process may take the port in between, so a failed start is tried again on a fresh port.
    /// </summary>
    public static (HttpListener Listener, string BaseUrl) Start()
    {
        for (var attempt = 0; ; attempt++)
        {
            int port;
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            var prefix = $"http://127.0.0.1:{port}/";
            var listener = new HttpListener();
            listener.Prefixes.Add(prefix);
            try
            {
                listener.Start();
                return (listener, prefix);
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
    }
}
