using Tavrolo.Game.Match;
using Tavrolo.Net;

namespace Tavrolo.Game.Net;

// The lockstep check's messages: each client's board hash at the checkpoints of its own turns, relayed to the
// match, and a client's report that its board differs, counted on the server. A client that never sends a hash
// plays as well as one that does; the board simply has nothing to compare with it.
public sealed partial class Player : IBoardHashLink
{
    private static NetCall<int, long> cmdBoardHash = null!;
    private static NetCall<int, long, int> rpcBoardHash = null!;
    private static NetCall<int, int> cmdReportDesync = null!;

    /// <summary>The last checkpoint this player relayed a hash for, and in which match (server side): within a
    /// match the numbers only go up.</summary>
    private int lastHashRelayed;
    private string lastHashMatch = "";

    private static void DeclareLockstep(NetCallTable<Player> t)
    {
        cmdBoardHash = t.Call<int, long>("CmdBoardHash", CallKind.Command, static (p, a, b) => p.OnCmdBoardHash(a, b));
        rpcBoardHash = t.Call<int, long, int>("RpcBoardHash", CallKind.Broadcast, static (p, a, b, c) => p.OnRpcBoardHash(a, b, c));
        cmdReportDesync = t.Call<int, int>("CmdReportDesync", CallKind.Command, static (p, a, b) => p.OnCmdReportDesync(a, b));
    }

    // ---- the board's side ------------------------------------------------------------------------------

    public string MatchId => matchID;

    public void SendBoardHash(int checkpoint, ulong hash) => CmdBoardHash(checkpoint, unchecked((long)hash));

    public void ReportDesync(int checkpoint, int fromPlayer) => CmdReportDesync(checkpoint, fromPlayer);

    public void CmdBoardHash(int checkpoint, long hash) => Send(cmdBoardHash, checkpoint, hash);
    public void RpcBoardHash(int checkpoint, long hash, int FromPlayerId) => Send(rpcBoardHash, checkpoint, hash, FromPlayerId);
    public void CmdReportDesync(int checkpoint, int fromPlayer) => Send(cmdReportDesync, checkpoint, fromPlayer);

    // ---- server side -----------------------------------------------------------------------------------

    private bool InAMatch => !string.IsNullOrEmpty(matchID) && playerIndex >= 1;

    // The sender is named by the server, never by the message.
    private void OnCmdBoardHash(int checkpoint, long hash)
    {
        if (lastHashMatch != matchID)
        {
            lastHashMatch = matchID;
            lastHashRelayed = 0;
        }
        if (!InAMatch || checkpoint <= lastHashRelayed)
        {
            Refuse("a board hash out of order or outside a match");
            return;
        }
        lastHashRelayed = checkpoint;
        RpcBoardHash(checkpoint, hash, playerIndex);
    }

    // A report is a claim, not a fact: it is counted once per player and match, logged, and changes nothing.
    private void OnCmdReportDesync(int checkpoint, int fromPlayer)
    {
        if (!InAMatch || MatchMaker.instance is not { } registry)
        {
            Refuse("a desync report outside a match");
            return;
        }
        if (!registry.desyncReports.Record(matchID, playerIndex)) return;
        Log.Warn($"desync reported in match {matchID} by player {playerIndex} at checkpoint {checkpoint} against player {fromPlayer}");
    }

    // ---- client side -----------------------------------------------------------------------------------

    private void OnRpcBoardHash(int checkpoint, long hash, int FromPlayerId) =>
        Engine.FindFirst<LevelManager>()?.lockstep?.Received(checkpoint, unchecked((ulong)hash), FromPlayerId);
}
