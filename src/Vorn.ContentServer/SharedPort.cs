using System.Net;
using System.Net.Sockets;

namespace Vorn.ContentServing;

/// <summary>
/// Keeps the server's port through a refusing outage. The listening socket lets one more socket of
/// ours share its port (SO_REUSEPORT); before the listener closes, a placeholder is bound beside it
/// that never listens, so connections are refused while the port stays taken, and the next listener
/// is bound beside the placeholder before it goes. There is no moment in which the port is free.
/// </summary>
internal static class SharedPort
{
    // SOL_SOCKET, SO_REUSEPORT: Linux's values.
    private const int SocketLevel = 1;
    private const int ReusePort = 15;

    /// <summary>
    /// Throws "Address already in use" when a socket is bound to the port: a listener that shares its
    /// port would let ours share it too, and two servers would take turns answering. Only for a given
    /// port before the first listener; a free port the system picks is never shared.
    /// </summary>
    /// <exception cref="SocketException">The port is in use.</exception>
    public static void CheckFree(IPEndPoint endpoint)
    {
        using var probe = Create(endpoint);
        probe.Bind(endpoint);
    }

    /// <summary>The listening socket for Kestrel, bound and allowing the placeholder beside it.</summary>
    public static Socket BindListener(EndPoint endpoint) => BindShared((IPEndPoint)endpoint);

    /// <summary>A socket bound to the listener's port that never listens: the port stays ours and refuses connections.</summary>
    /// <exception cref="ContentServerException">The system cannot share a port, or the placeholder cannot be bound.</exception>
    public static Socket Hold(IPEndPoint endpoint)
    {
        if (!OperatingSystem.IsLinux())
            throw new ContentServerException("a refusing outage keeps its port with SO_REUSEPORT, which needs Linux; use OutageMode.Close here");
        Socket? socket = null;
        try
        {
            socket = BindShared(endpoint);
            // .NET binds with SO_REUSEADDR; left on, any socket asking the same (every .NET server)
            // could bind and listen on a port where nothing listens.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, false);
            return socket;
        }
        catch (SocketException ex)
        {
            socket?.Dispose();
            throw new ContentServerException("cannot keep " + endpoint + " during the outage: " + ex.Message, ex);
        }
    }

    private static Socket BindShared(IPEndPoint endpoint)
    {
        var socket = Create(endpoint);
        try
        {
            if (OperatingSystem.IsLinux())
                socket.SetRawSocketOption(SocketLevel, ReusePort, BitConverter.GetBytes(1));
            socket.Bind(endpoint);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    // As Kestrel's own listening sockets: the IPv6 wildcard takes IPv4 too.
    private static Socket Create(IPEndPoint endpoint)
    {
        var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (endpoint.Address.Equals(IPAddress.IPv6Any))
            socket.DualMode = true;
        return socket;
    }
}
