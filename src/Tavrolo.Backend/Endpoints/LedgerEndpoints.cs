using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Security;
using Tavrolo.Backend.Storage;
using Tavrolo.Contracts;

namespace Tavrolo.Backend.Endpoints;

/// <summary>
/// The events the backend decides and books in the ledger, each for the bearer's own account: the daily gift, the
/// wheel, the rewarded advert, coin packs, themes, the fee and prize of a game against the computer, and the reads of
/// the account's figures and latest movements. Every answer is one record with the figures the ledger holds after
/// the request, booked or not: <c>[{booked, outcome, gold, rupee, score, amount}]</c> (the wheel adds <c>angle</c>).
/// </summary>
public static class LedgerEndpoints
{
    /// <summary>Movements the statistics screen lists.</summary>
    public const int LatestMovements = 20;

    public static void Map(IEndpointRouteBuilder ludo)
    {
        ludo.MapPost("ludo/balance.php", BalanceAsync);
        ludo.MapPost("ludo/ledger.php", LedgerAsync);
        ludo.MapPost("ludo/dailygift.php", GiftAsync);
        ludo.MapPost("ludo/spinwheel.php", WheelAsync);
        ludo.MapPost("ludo/advertreward.php", AdvertAsync);
        ludo.MapPost("ludo/buycoins.php", CoinPackAsync);
        ludo.MapPost("ludo/buytheme.php", ThemeAsync);
        ludo.MapPost("ludo/computerfee.php", ComputerFeeAsync);
        ludo.MapPost("ludo/computerprize.php", ComputerPrizeAsync);
        ludo.MapPost("ludo/standinstore.php", StandInStoreAsync);
    }

    /// <summary>The backend's calendar day (UTC): what "once a day" counts in.</summary>
    public static string Day(TimeProvider clock) => clock.GetUtcNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static async Task<(Form Form, string UserId)?> HolderAsync(HttpContext http, AccountHolder holder, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var userId = form.AccountId("userid");
        return await holder.HoldsAsync(http.Request, userId, ct) ? (form, userId) : null;
    }

    /// <summary>
    /// Books <paramref name="movement"/>'s movement of the form for the bearer's own account. A fresh token (see
    /// <see cref="AccountHolder.FreshTokenHash"/>) is checked in the booking's own write; any other, or one that write
    /// did not find among the account's sessions, is checked the usual way first. A malformed field is told only to
    /// the account's holder, as where the check comes first.
    /// </summary>
    private static async Task<IResult> BookOwnAsync(HttpContext http, IBackendStore store, AccountHolder holder,
        Func<Form, string, Movement> movement, CancellationToken ct)
    {
        var form = await Form.ReadAsync(http.Request, ct);
        var userId = form.AccountId("userid");
        if (holder.FreshTokenHash(http.Request) is { } hash)
        {
            Movement m;
            try
            {
                m = movement(form, userId);
            }
            catch (BadFieldException)
            {
                if (!await holder.HoldsAsync(http.Request, userId, ct)) return Answers.Unauthorized();
                throw;
            }

            if (await store.BookAsHolderAsync(m, hash, ct) is { } booking) return Answer(booking);
        }

        if (!await holder.HoldsAsync(http.Request, userId, ct)) return Answers.Unauthorized();
        return Answer(await store.BookAsync(movement(form, userId), ct));
    }

    private static async Task<IResult> BalanceAsync(HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct)
    {
        if (await HolderAsync(http, holder, ct) is not { } asked) return Answers.Unauthorized();
        return await store.FindBalanceAsync(asked.UserId, ct) is { } balance
            ? Answers.Records([Figures(balance)])
            : Answers.NotFound("no such user");
    }

    private static async Task<IResult> LedgerAsync(HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct)
    {
        if (await HolderAsync(http, holder, ct) is not { } asked) return Answers.Unauthorized();
        var lines = await store.LedgerAsync(asked.UserId, LatestMovements, ct);
        return Answers.Records(lines.Select(l => new JsonObject
        {
            ["kind"] = l.Kind, ["note"] = l.Note, ["gold"] = l.Gold, ["rupee"] = Economy.Rupees(l.Paise), ["score"] = l.Score, ["at"] = l.At,
        }));
    }

    private static Task<IResult> GiftAsync(HttpContext http, IBackendStore store, AccountHolder holder, TimeProvider clock, CancellationToken ct) =>
        BookOwnAsync(http, store, holder, (_, userId) => new Movement(userId, MovementKind.DailyGift, Day(clock), Economy.DailyGift, 0, 0), ct);

    private static async Task<IResult> WheelAsync(HttpContext http, IBackendStore store, AccountHolder holder, TimeProvider clock,
        BackendOptions options, CancellationToken ct)
    {
        if (await HolderAsync(http, holder, ct) is not { } asked) return Answers.Unauthorized();
        var draw = options.WheelDraw ?? RandomNumberGenerator.GetInt32;
        var bands = Economy.WheelBands.Count;
        var booking = await store.SpinWheelAsync(asked.UserId, Day(clock), () => Math.Clamp(draw(bands), 0, bands - 1), ct);
        var answer = AnswerRecord(booking);
        if (booking.Movement is { } spin)
        {
            answer["angle"] = int.Parse(spin.Note.Split(' ')[0], CultureInfo.InvariantCulture);
        }

        return Answers.Records([answer]);
    }

    private static async Task<IResult> AdvertAsync(HttpContext http, IBackendStore store, AccountHolder holder, TimeProvider clock,
        BackendOptions options, CancellationToken ct)
    {
        // Without a cap a grant is a movement by itself; with one, the day's grants are counted in the same write.
        if (options.AdvertRewardsPerDay <= 0)
            return await BookOwnAsync(http, store, holder, (form, userId) => new Movement(userId, MovementKind.Advert,
                SqlBackendStore.AdvertEvent(Day(clock), form.Token("grantid")), Economy.AdvertReward, 0, 0), ct);
        if (await HolderAsync(http, holder, ct) is not { } asked) return Answers.Unauthorized();
        var grant = asked.Form.Token("grantid");
        return Answer(await store.GrantAdvertAsync(asked.UserId, Day(clock), grant, Economy.AdvertReward, options.AdvertRewardsPerDay, ct));
    }

    private static async Task<IResult> CoinPackAsync(HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct)
    {
        if (await HolderAsync(http, holder, ct) is not { } asked) return Answers.Unauthorized();
        var product = asked.Form.Text("productid");
        var transaction = asked.Form.Token("transactionid");
        if (Economy.CoinPacks.FirstOrDefault(p => p.ProductId == product) is not { ProductId: not null } pack)
        {
            throw new BadFieldException("malformed field productid");
        }

        return Answer(await store.BookCoinPackAsync(asked.UserId, transaction, product, pack.Gold, ct));
    }

    private static async Task<IResult> ThemeAsync(HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct)
    {
        if (await HolderAsync(http, holder, ct) is not { } asked) return Answers.Unauthorized();
        var name = asked.Form.Text("theme");
        if (Economy.Themes.FirstOrDefault(t => t.Name == name) is not { Name: not null } theme)
        {
            throw new BadFieldException("malformed field theme");
        }

        return Answer(await store.BuyThemeAsync(asked.UserId, theme.Name, theme.Price, ct));
    }

    /// <summary>
    /// The fee of a game against the computer, booked on the player's word: a debit never mints anything. Only a fee
    /// of the ladder's paid rungs; the game ID is the event, so a fee is booked once per game.
    /// </summary>
    private static Task<IResult> ComputerFeeAsync(HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct) =>
        BookOwnAsync(http, store, holder, (form, userId) =>
        {
            var gameId = form.Token("gameid");
            var fee = form.NonNegativeInt64("fee");
            var rupeeGame = form.Flag("gametype") == 1;
            if (Economy.PrizeFor(Economy.ComputerLadder, fee) is null) throw new BadFieldException("malformed field fee");
            return new Movement(userId, MovementKind.EntryFee, SqlBackendStore.ComputerGameEvent(gameId, rupeeGame), -fee, 0, 0, "computer game");
        }, ct);

    /// <summary>
    /// The prize of a game against the computer as a client claims it: nothing is booked on a player's word (a paid
    /// game is played on a game server, and its prize is booked from the server's report of its end). The answer keeps
    /// its form: the ledger's figures, not booked.
    /// </summary>
    private static async Task<IResult> ComputerPrizeAsync(HttpContext http, IBackendStore store, AccountHolder holder, CancellationToken ct)
    {
        if (await HolderAsync(http, holder, ct) is not { } asked) return Answers.Unauthorized();
        asked.Form.Token("gameid");
        return Answer(new Booking(BookingOutcome.NotBacked, await store.FindBalanceAsync(asked.UserId, ct)));
    }

    /// <summary>
    /// The stand-in app store: it confirms a purchase of a coin pack and names its transaction, as the real store's
    /// receipt would. Served only where the store stand-in is on (the game's embedded backend).
    /// </summary>
    private static async Task<IResult> StandInStoreAsync(HttpContext http, IBackendStore store, AccountHolder holder, BackendOptions options,
        CancellationToken ct)
    {
        if (!options.StoreStandIn) return Answers.NotFound("no store here");
        if (await HolderAsync(http, holder, ct) is not { } asked) return Answers.Unauthorized();
        var product = asked.Form.Text("productid");
        if (!Economy.CoinPacks.Any(p => p.ProductId == product)) throw new BadFieldException("malformed field productid");
        var transaction = "standin-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await store.ConfirmStoreTransactionAsync(transaction, asked.UserId, product, ct);
        return Answers.Text(transaction);
    }

    /// <summary>A booking's answer: one record of the figures after it and what it booked.</summary>
    /// <remarks>Every booking is answered so: written straight into the answer's buffer, without a tree of nodes.</remarks>
    public static IResult Answer(Booking booking)
    {
        if (booking.Balance is not { } balance) return Answers.NotFound("no such user");
        var m = booking.Booked ? booking.Movement : null;
        return Answers.Json(writer =>
        {
            writer.WriteStartArray();
            writer.WriteStartObject();
            writer.WriteNumber("gold", balance.Gold);
            writer.WriteNumber("rupee", Economy.Rupees(balance.Paise));
            writer.WriteNumber("score", balance.Score);
            writer.WriteNumber("booked", booking.Booked ? 1 : 0);
            writer.WriteString("outcome", OutcomeText(booking.Outcome));
            writer.WriteNumber("amount", m?.Gold ?? 0);
            writer.WriteNumber("amountrupee", Economy.Rupees(m?.Paise ?? 0));
            writer.WriteEndObject();
            writer.WriteEndArray();
        });
    }

    private static JsonObject AnswerRecord(Booking booking)
    {
        var record = Figures(booking.Balance!);
        record["booked"] = booking.Booked ? 1 : 0;
        record["outcome"] = OutcomeText(booking.Outcome);
        var m = booking.Booked ? booking.Movement : null;
        record["amount"] = m?.Gold ?? 0;
        record["amountrupee"] = Economy.Rupees(m?.Paise ?? 0);
        return record;
    }

    private static string OutcomeText(BookingOutcome outcome) => outcome switch
    {
        BookingOutcome.Booked => "booked",
        BookingOutcome.AlreadyBooked => "already booked",
        BookingOutcome.Refused => "refused",
        _ => "not backed",
    };

    /// <summary>An account's figures in the wire's forms: gold and score whole, rupees as a decimal.</summary>
    public static JsonObject Figures(Balance balance) => new()
    {
        ["gold"] = balance.Gold, ["rupee"] = Economy.Rupees(balance.Paise), ["score"] = balance.Score,
    };
}
