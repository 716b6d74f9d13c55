using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Net;

/// <summary>What a client remembers in its data folder of the online match it plays: the match ID, the server and
/// the key of its seat, so that after a restart the menu can offer to go back while the server holds the seat.</summary>
public sealed class RejoinMemory(IPreferenceStore prefs, GameServerEndpoint? server, Func<DateTimeOffset> now)
{
    public const string MatchKey = "rejoin.match", SeatKey = "rejoin.key", ServerKey = "rejoin.server", UntilKey = "rejoin.until",
        DiceSeedKey = "rejoin.diceseed";

    /// <summary>The memory of the engine's client; null without a preference store.</summary>
    public static RejoinMemory? Of(Engine engine) =>
        engine.Services.TryGet<IPreferenceStore>() is { } prefs
            ? new RejoinMemory(prefs, engine.Services.TryGet<GameStartOptions>()?.GameServer, () => DateTimeOffset.UtcNow)
            : null;

    private string ServerText => server is null ? "" : $"{server.Address}:{server.Port}";

    /// <summary>Kept from the begin of a match on; it is worth trying for as long as a seat could be held.</summary>
    /// <param name="diceSeed">This client's own dice seed of the match (hex), so that a board rebuilt after a restart
    /// still checks every roll at the end.</param>
    public void Remember(string matchId, string key, string diceSeed)
    {
        if (!MatchIds.IsValid(matchId) || key.Length == 0) return;
        prefs.SetString(MatchKey, matchId);
        prefs.SetString(DiceSeedKey, diceSeed);
        prefs.SetString(SeatKey, key);
        prefs.SetString(ServerKey, ServerText);
        Stamp();
    }

    /// <summary>Still playing: the seat would be held from now on for as long as the server's grace may be.</summary>
    public void Touch()
    {
        if (prefs.HasKey(MatchKey)) Stamp();
    }

    private void Stamp() => prefs.SetString(UntilKey, now().AddSeconds(GameServerSettings.DefaultRejoinGrace).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Forget()
    {
        foreach (var k in new[] { MatchKey, SeatKey, ServerKey, UntilKey, DiceSeedKey }) prefs.DeleteKey(k);
    }

    /// <summary>This client's own dice seed in match <paramref name="matchId"/>, when it is the match remembered.</summary>
    public byte[]? DiceSeedOf(string matchId) =>
        prefs.GetString(MatchKey) == matchId && Tavrolo.Rules.FairDice.TryHex(prefs.GetString(DiceSeedKey), out var seed) && seed.Length == Tavrolo.Rules.FairDice.SeedBytes
            ? seed
            : null;

    /// <summary>The match to go back to: remembered, for this server, and not long over; null otherwise.</summary>
    public (string MatchId, string Key)? Pending
    {
        get
        {
            var id = prefs.GetString(MatchKey);
            var key = prefs.GetString(SeatKey);
            if (!MatchIds.IsValid(id) || key.Length == 0 || prefs.GetString(ServerKey) != ServerText) return null;
            if (!long.TryParse(prefs.GetString(UntilKey), out var until) || now().ToUnixTimeSeconds() > until) return null;
            return (id, key);
        }
    }
}
