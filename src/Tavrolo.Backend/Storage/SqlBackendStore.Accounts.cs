/*
 * Creates accounts and reads them back, for guests and for social sign-ups. A guest first reserves
 * a number, then registers by showing the secret whose hash was stored with that number; a social
 * account needs no reservation. Both registrations run as one atomic write: the account row with
 * its first session, then its statistics record, then a ledger row for the starting figures. The
 * account insert decides whether the registration is new, so a repeat stops there and grants
 * nothing a second time.
 */
using System.Data.Common;

namespace Tavrolo.Backend.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// The order is relied on twice: ReadAccount reads these columns by position, and
    /// InsertAccountAsync lists its values in the same order. Moving or adding a column means
    /// changing both.
    /// </summary>
    private protected const string AccountColumns = "id, kind, name, email, gold, paise, score";

    public Task<long> ReserveGuestNumberAsync(string date, string secretHash, CancellationToken ct) =>
        // The database hands out the number, so concurrent reservations can never share one.
        WriteAsync(async (connection, tx, ct) => Convert.ToInt64(await Scalar(connection, tx,
            "INSERT INTO guest_reservations (date, reserved_at, secret_hash) VALUES (@date, @at, @secret) RETURNING number", ct,
            ("@date", date), ("@at", Now()), ("@secret", secretHash))), atomic: false, ct);

    public Task<GuestRegistration> RegisterGuestAsync(long number, string secretHash, Account guest, UserStatsRecord stats, string date,
        NewSession session, CancellationToken ct) =>
        WriteAsync(async (connection, tx, ct) =>
        {
            // Registering leaves the reservation row in place, so a repeat with the right secret
            // passes both checks and is only caught by the account insert below.
            var reserved = await Scalar(connection, tx, "SELECT secret_hash FROM guest_reservations WHERE number = @number", ct, ("@number", number));
            if (reserved is null)
            {
                return GuestRegistration.NotReserved;
            }

            if (!Security.ReservationSecret.Matches(Convert.ToString(reserved) ?? "", secretHash))
            {
                return GuestRegistration.NotThisReservation;
            }

            // False means the id was already taken: the insert skips on conflict and reports zero
            // rows, leaving the existing account and its sessions as they were.
            if (!await InsertAccountAsync(connection, tx, guest, date, session, ct))
            {
                return GuestRegistration.AlreadyRegistered;
            }

            await InsertStatsAsync(connection, tx, stats, ct);
            await InsertRegistrationGrantAsync(connection, tx, guest, stats, ct);
            return GuestRegistration.Registered;
        }, atomic: true, ct);

    public Task<bool> RegisterSocialAsync(Account account, UserStatsRecord stats, NewSession session, CancellationToken ct) =>
        WriteAsync(async (connection, tx, ct) =>
        {
            if (!await InsertAccountAsync(connection, tx, account, "", session, ct))
            {
                return false;
            }

            await InsertStatsAsync(connection, tx, stats, ct);
            await InsertRegistrationGrantAsync(connection, tx, account, stats, ct);
            return true;
        }, atomic: true, ct);

    public Task<Account?> FindAccountAsync(string id, CancellationToken ct) =>
        ReadOneAsync($"SELECT {AccountColumns} FROM accounts WHERE id = @id", ReadAccount, ct, ("@id", id));

    /// <summary>A new account with <paramref name="session"/> as its only session.</summary>
    private async Task<bool> InsertAccountAsync(DbConnection connection, DbTransaction? tx, Account account, string date, NewSession session,
        CancellationToken ct) =>
        await Exec(connection, tx,
            $"INSERT INTO accounts ({AccountColumns}, rupee, reservation_date, created_at, sessions) " +
            "VALUES (@id, @kind, @name, @email, @gold, @paise, @score, 0, @date, @at, @sessions) ON CONFLICT (id) DO NOTHING", ct,
            ("@id", account.Id), ("@kind", (long)account.Kind), ("@name", account.Name), ("@email", account.Email),
            ("@gold", account.Gold), ("@paise", account.Paise), ("@score", account.Score), ("@date", date), ("@at", Now()),
            ("@sessions", FirstSessions(SessionKey(session.TokenHash)))) > 0;

    /// <summary>The ledger row of a new account's starting gold and score (the score its statistics record starts with,
    /// which the account's own score is set to as well).</summary>
    private static async Task InsertRegistrationGrantAsync(DbConnection connection, DbTransaction? tx, Account account, UserStatsRecord stats,
        CancellationToken ct)
    {
        // The event is empty because an account has one registration; a second such row would
        // break the ledger's uniqueness on account, kind and event.
        await Exec(connection, tx,
            "INSERT INTO ledger (account_id, kind, event, gold, paise, score, note, at) VALUES (@id, @kind, '', @gold, @paise, @score, '', @at)", ct,
            ("@id", account.Id), ("@kind", MovementKind.Registration), ("@gold", account.Gold), ("@paise", account.Paise), ("@score", stats.Score),
            ("@at", Now()));
        // The account was inserted with its own score, but the ledger row carries the statistics
        // record's. With 0 on the account and 50 on the record, this sets the account to 50, so
        // figures and ledger sum agree.
        await Exec(connection, tx, "UPDATE accounts SET score = @score WHERE id = @id", ct, ("@score", stats.Score), ("@id", account.Id));
    }

    /// <summary>
    /// Indexes follow AccountColumns: 0 is the id, 4 to 6 are gold, paise and score.
    /// </summary>
    private protected static Account ReadAccount(DbDataReader r) =>
        new(r.GetString(0), (AccountKind)Long(r, 1), Text(r, 2), Text(r, 3), Long(r, 4), Long(r, 5), Long(r, 6));
}
