using System.Net;
using System.Net.Sockets;

namespace Orvo.Desktop.Tests.Host;

public static class LoopbackPorts
{
    /// <summary>A port on 127.0.0.1 that nothing listens on (it was free a moment ago): connections are refused.</summary>
    public static int Closed()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
