using Tavrolo.Game.Net;
using Tavrolo.Platform;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Match;

// Seats held for a dropped player (the computer plays them meanwhile), and a board rebuilt from the server's state
// when its own player comes back into his seat.
public sealed partial class LevelManager
{
    /// <summary>The notice of a held seat, every time the computer is about to play it.</summary>
    public static string ReconnectingText(string name) => $"{name} is reconnecting… the computer plays meanwhile";

    /// <summary>Raised with a box and a notice for the board's players (a held seat).</summary>
    public event Action<int, string>? SeatNotice;

    private readonly Dictionary<int, (string Name, long PhotoId)> heldSeats = new();

    /// <summary>The seats whose players are reconnecting, by turn number.</summary>
    public IReadOnlyCollection<int> HeldSeats => heldSeats.Keys;

    /// <summary>This board was rebuilt from the server's state (its player came back into his seat, or it watches).</summary>
    public bool Rebuilt { get; private set; }

    /// <summary>The banner of a spectator's board.</summary>
    public const string WatchingText = "Watching";

    /// <summary>This board watches a match: it shows every relay and plays no turn.</summary>
    public bool Spectating { get; private set; }

    /// <summary>"Watching", shown on a spectator's board.</summary>
    public SceneObject? WatchingBanner;

    public void SeatHeld(int seat, string name, long photoId)
    {
        if (!isOnline || seat < 1 || seat > PlayersLimit || RuleState.IsSkipped(seat)) return;
        heldSeats[seat] = (name, photoId);
        NoteRelay($"seat {seat} held");
        ShowHeldNotice(seat);
    }

    public void SeatBack(int seat)
    {
        if (!heldSeats.Remove(seat)) return;
        NoteRelay($"seat {seat} back");
    }

    public void SeatGone(int seat, long photoId)
    {
        if (!heldSeats.Remove(seat, out var held)) return;
        NoteRelay($"seat {seat} gone");
        Hold(new HeldRelay(RelayKind.Departure, seat, 0, "", "", photoId != 0 ? photoId : held.PhotoId));
    }

    /// <summary>A player object that stops while its seat is held has not left.</summary>
    private bool SeatIsHeld(int seat) => heldSeats.ContainsKey(seat);

    private void ShowHeldNotice(int seat)
    {
        if (!heldSeats.TryGetValue(seat, out var held)) return;
        var name = held.Name.Length > 0 ? held.Name : $"Player {seat}";
        if (BoxOfTurn(seat) is { } box) SeatNotice?.Invoke(box.BoxNumber, ReconnectingText(name));
    }

    /// <summary>How often a running online game tells the data folder it still runs (so that after a crash the menu
    /// offers to go back only while the seat may be held).</summary>
    public const float RejoinMemorySeconds = 10f;

    private double rejoinMemoryAt = double.NegativeInfinity;

    private void KeepRejoinMemory()
    {
        if (!isOnline || GameOver || connectionLost || Engine.Clock.Time - rejoinMemoryAt < RejoinMemorySeconds) return;
        rejoinMemoryAt = Engine.Clock.Time;
        RejoinMemory.Of(Engine)?.Touch();
    }

    /// <summary>The board of a player who came back: the rule state and log the server sent, the tokens where they
    /// stand, and from here the turns as every other board plays them. False when this client did not come back.</summary>
    private bool TakeRejoinedState()
    {
        if (Player.LocalPlayerOf(Engine)?.TakeRejoin(out var waiting) is not { } back) return false;
        RuleLog = back.Log;
        RuleState = back.State;
        RuleEvents.Clear();
        Rebuilt = true;
        Spectating = back.Seat == 0;
        WatchingBanner?.SetActive(Spectating);
        PlaceTokensAsRules();
        for (var turn = 1; turn <= PlayersLimit; turn++)
            if (RuleState.IsSkipped(turn) && RuleState.TurnAtPlace(1) != turn) MarkLeaver(turn);
        Log.Info($"The board is rebuilt from the server's state: {BoardSnapshot.Read(this)}");
        if (BoxOfTurn(whichPlayerTurn) is { } box && !RuleState.GameOver) ChosenPlayerTurnOnline(box);
        waiting?.PlayInto(this);
        return true;
    }

    /// <summary>Puts every token where the rule state has it, without walking.</summary>
    private void PlaceTokensAsRules()
    {
        foreach (var rest in RestPoints) rest.TokensOnMe.Clear();
        for (var b = 1; b <= 4; b++)
        {
            foreach (var token in Boxes[b - 1].tokens)
            {
                var t = RuleState.Token(b, token.TokenNumber);
                var home = HomeColumn(b);
                switch (t.Place)
                {
                    case R.Place.Track when t.Index >= 0 && t.Index < Waypoints.Count:
                        token.HoldBy(Waypoints[t.Index]);
                        Waypoints[t.Index].GetComponent<RestPointTokenHandler>()?.AddTokens(token);
                        break;
                    case R.Place.Home when t.Index >= 0 && t.Index < home.Count:
                        token.HoldBy(home[t.Index]);
                        break;
                    case R.Place.Finished when home.Count > 0:
                        if (home[^1].GetComponent<RestPointTokenHandler>() is { } finish) finish.AddTokens(token);
                        else token.HoldBy(home[^1]);
                        break;
                    default:
                        token.ResetMe();
                        break;
                }
            }
        }
    }
}
