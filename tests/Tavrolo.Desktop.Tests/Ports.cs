using System.Net;
using System.Net.Sockets;

namespace Tavrolo.Desktop.Tests;

/// <summary>Loopback ports for the programs the tests start, taken from the system, never fixed: a fixed one would
/// join (or be taken by) another copy of the game or another test run on the same machine.</summary>
public static class Ports
{
    // Bound for as long as the tests run, but never listened on: every connection to it is refused, and no other
    // program can come to listen there meanwhile.
    private static readonly Lazy<Socket> refusing = new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    });

    /// <summary>A backend URL at which every connection is refused.</summary>
    public static string RefusingUrl => $"http://127.0.0.1:{((IPEndPoint)refusing.Value.LocalEndPoint!).Port}/";

    /// <summary>A UDP port the system has free now, for a game server the program is to host itself.</summary>
    public static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
