/*
 * Keeps at most one invite per fbid, read through ReadOneAsync and written as a single statement
 * through ExecAsync.
 */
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
    /// The upsert replaces every field, so a second invite for the same fbid overwrites the first.
    /// </summary>
    public Task SetInviteAsync(InviteRecord i, CancellationToken ct) =>
        ExecAsync(
            "INSERT INTO invites (fbid, invitepending, lobbyid, invitefrom, invitesenderid) VALUES (@fbid, @pending, @lobby, @from, @sender) " +
            "ON CONFLICT (fbid) DO UPDATE SET invitepending = excluded.invitepending, lobbyid = excluded.lobbyid, " +
            "invitefrom = excluded.invitefrom, invitesenderid = excluded.invitesenderid", ct,
            ("@fbid", i.Fbid), ("@pending", i.InvitePending), ("@lobby", i.LobbyId), ("@from", i.InviteFrom), ("@sender", i.InviteSenderId));
}
