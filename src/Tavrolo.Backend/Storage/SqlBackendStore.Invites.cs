namespace Tavrolo.Backend.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// Null when no row has this fbid; a column holding NULL comes back as an empty string through
    /// Text.
    /// </summary>
    public Task<InviteRecord?> FindInviteAsync(string fbid, CancellationToken ct) =>
        ReadOneAsync("SELECT fbid, invitepending, lobbyid, invitefrom, invitesenderid FROM invites WHERE fbid = @fbid",
            r => new InviteRecord(r.GetString(0), Text(r, 1), Text(r, 2), Text(r, 3), Text(r, 4)), ct, ("@fbid", fbid));

    /// <summary>
    /// Writes the invitation unless one from another sender is pending and newer than <paramref name="staleBeforeMs"/>:
    /// a pending invitation is replaced or cleared only by its sender, or cleared by the invited user himself (naming
    /// no sender, as the reset after seeing it does). False when nothing was written.
    /// </summary>
    public async Task<bool> SetInviteAsync(InviteRecord i, long nowMs, long staleBeforeMs, CancellationToken ct) =>
        await ExecAsync(
            "INSERT INTO invites (fbid, invitepending, lobbyid, invitefrom, invitesenderid, sent_at) VALUES (@fbid, @pending, @lobby, @from, @sender, @at) " +
            "ON CONFLICT (fbid) DO UPDATE SET invitepending = excluded.invitepending, lobbyid = excluded.lobbyid, " +
            "invitefrom = excluded.invitefrom, invitesenderid = excluded.invitesenderid, sent_at = excluded.sent_at " +
            "WHERE invites.invitepending <> 'yes' OR invites.invitesenderid = excluded.invitesenderid OR excluded.invitesenderid = '0' " +
            "OR invites.sent_at < @stale", ct,
            ("@fbid", i.Fbid), ("@pending", i.InvitePending), ("@lobby", i.LobbyId), ("@from", i.InviteFrom), ("@sender", i.InviteSenderId),
            ("@at", nowMs), ("@stale", staleBeforeMs)) > 0;
}
