namespace Tavrolo.Game.Net;

/// <summary>
/// The client's link to the game server as the menu sees it: whether the network client is connected, starting
/// and stopping it, and ending the manager that holds it. The network manager registers itself as the engine's
/// single instance of this interface (or as a service); while there is none the menu uses a link that never connects.
/// </summary>
public interface IGameServerLink
{
    bool IsClientConnected { get; }

    /// <summary>Connect to the configured server address; does nothing while connected or connecting.</summary>
    void StartClient();

    void StopClient();

    /// <summary>End the manager's object (log out, leaving a match): a new one is made by the next login or menu.</summary>
    void DestroyManager();
}

/// <summary>
/// The link used until a game server exists: it never connects, unless told to pretend (tests, quick starts). A
/// destroyed manager comes back when a client is started again, as a fresh menu makes a new one.
/// Register one as a service (<c>engine.Services.Set&lt;IGameServerLink&gt;(new StandInGameServerLink { PretendConnected = true })</c>)
/// before the menu is created.
/// </summary>
public sealed class StandInGameServerLink : IGameServerLink
{
    public bool PretendConnected { get; set; }
    public int ClientStarts { get; private set; }
    public int ClientStops { get; private set; }
    public bool Destroyed { get; private set; }
    public int ManagerDestructions { get; private set; }

    public bool IsClientConnected => PretendConnected && !Destroyed;
    public void StartClient()
    {
        ClientStarts++;
        Destroyed = false;
    }

    public void StopClient() => ClientStops++;
    public void DestroyManager()
    {
        Destroyed = true;
        ManagerDestructions++;
    }
}
