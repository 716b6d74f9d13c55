using System.Net;
using System.Net.Sockets;

namespace Tavrolo.Desktop.Tests;

/// <summary>A loopback port taken from the system and kept bound, but never listened on, for as long as the tests
/// run: every connection to it is refused, and no other program can come to listen there meanwhile.</summary>
public static class RefusingPort
{
    private static readonly Lazy<Socket> bound = new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    });

    /// <summary>A backend URL at which every connection is refused.</summary>
    public static string Url => $"http://127.0.0.1:{((IPEndPoint)bound.Value.LocalEndPoint!).Port}/";
}
