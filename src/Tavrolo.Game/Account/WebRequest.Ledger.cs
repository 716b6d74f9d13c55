using System.Collections;
using System.Globalization;
using Tavrolo.Platform;

namespace Tavrolo.Game.Account;

/// <summary>What the backend answered to an event: whether it was booked, and the account's figures after it.</summary>
public sealed record LedgerAnswer(bool Booked, string Outcome, long Gold, float Rupee, long Score, long Amount, int? Angle)
{
    public static LedgerAnswer From(JsonRecord r) => new(r.Int("booked") == 1, r.Text("outcome"), r.Long("gold"), r.Float("rupee"),
        r.Long("score"), r.Long("amount"), r.Has("angle") ? r.Int("angle") : null);
}

/// <summary>One movement of the ledger as the statistics screen lists it.</summary>
public sealed record LedgerMovement(string Kind, string Note, long Gold, float Rupee, long Score)
{
    /// <summary>"+2,000 Daily gift", "−500 Entry fee, match 7KQ2M", "+1,800 Prize, match 7KQ2M", "+10 rupees Prize".</summary>
    public string Text
    {
        get
        {
            var what = Kind switch
            {
                "registration" => "Starting gold",
                "gift" => "Daily gift",
                "wheel" => "Fortune wheel",
                "advert" => "Advert reward",
                "fee" => "Entry fee",
                "prize" => "Prize",
                "refund" => "Refund",
                "purchase" => "Coin pack",
                "theme" => "Theme",
                "score" => "Match played",
                _ => "Adjustment",
            };
            var about = Kind switch
            {
                "theme" when Note.Length > 0 => " " + CultureInfo.InvariantCulture.TextInfo.ToTitleCase(Note),
                _ when Tavrolo.Contracts.MatchIdForm.IsValid(Note) => ", match " + Note,
                _ when Note == "computer game" => ", computer game",
                _ => "",
            };
            string amount;
            if (Gold != 0) amount = Signed(Gold);
            else if (Rupee != 0) amount = Signed(Rupee) + " rupees";
            else if (Score != 0) amount = Signed(Score) + " score";
            else amount = "0";
            return amount + " " + what + about;
        }
    }

    private static string Signed(long value) => (value < 0 ? "\u2212" : "+") + Math.Abs(value).ToString("N0", CultureInfo.InvariantCulture);

    private static string Signed(float value) => (value < 0 ? "\u2212" : "+") + Math.Abs(value).ToString("0.##", CultureInfo.InvariantCulture);
}

// Every change of the account's gold, rupees and score is an event the backend books and answers with the figures
// it holds; the profile takes those figures as they come. Events that must not be lost (a paid coin pack, a prize, an
// advert's grant) go through the outbox, which keeps them on disk and sends them again until the backend answers.
public sealed partial class WebRequest
{
    public const string BalancePath = "ludo/balance.php";
    public const string LedgerPath = "ludo/ledger.php";
    public const string DailyGiftPath = "ludo/dailygift.php";
    public const string SpinWheelPath = "ludo/spinwheel.php";
    public const string AdvertRewardPath = "ludo/advertreward.php";
    public const string StandInStorePath = "ludo/standinstore.php";
    public const string BuyCoinsPath = "ludo/buycoins.php";
    public const string BuyThemePath = "ludo/buytheme.php";
    public const string ComputerFeePath = "ludo/computerfee.php";
    public const string ComputerPrizePath = "ludo/computerprize.php";

    private Outbox? outbox;
    private readonly Dictionary<string, Action<LedgerAnswer?>> waitingForLetters = new();

    /// <summary>Raised on the main loop when the profile took new figures from the backend.</summary>
    public event Action? FiguresArrived;

    /// <summary>The client's outbox, kept in the preference store (on disk). Its letters go in the order they were made:
    /// a prize rests on the fee booked before it.</summary>
    public Outbox Outbox => outbox ??= MakeOutbox();

    private Outbox MakeOutbox()
    {
        var box = new Outbox(() => Prefs.GetString(PrefKeys.Outbox), text => Prefs.SetString(PrefKeys.Outbox, text), () => Http,
            () => BackendBaseUrl, account => Sessions.Authorization(account) is { } auth
                ? new Dictionary<string, string> { [auth.Key] = auth.Value }
                : new Dictionary<string, string>(), Log, inOrder: true);
        box.Delivered += (letter, result) => LetterAnswered(letter, result.Text);
        box.Refused += (letter, _) => LetterAnswered(letter, "");
        return box;
    }

    /// <summary>Sends what the outbox holds once the account has loaded (its session is then known to be good).</summary>
    private void PumpOutbox()
    {
        if (Profile is not { AccountLoaded: true }) return;
        if (outbox is not null || Prefs.GetString(PrefKeys.Outbox).Length > 2) Outbox.Pump(Clock.UnscaledTime);
    }

    private void LetterAnswered(Outbox.Letter letter, string text)
    {
        var answer = ApplyFigures(letter.AccountId, text);
        if (waitingForLetters.Remove(letter.Id, out var done)) done(answer);
    }

    /// <summary>Takes the figures of a ledger answer into the profile, when it is for the signed-in account.</summary>
    private LedgerAnswer? ApplyFigures(string? accountId, string text)
    {
        if (!JsonRecords.TryParse(text, out var records) || records.Count == 0 || records[0] is not { } record) return null;
        var answer = LedgerAnswer.From(record);
        if (Profile is { } profile && accountId is { Length: > 0 } && profile.AccountId == accountId)
        {
            profile.Gold = (int)Math.Clamp(answer.Gold, 0, int.MaxValue);
            profile.Rupee = answer.Rupee;
            profile.score = (int)Math.Clamp(answer.Score, 0, int.MaxValue);
            profile.MarkLoaded(accountId, ProfilePart.Balances);
            FiguresArrived?.Invoke();
        }

        return answer;
    }

    /// <summary>
    /// Books an event through the outbox for the signed-in account: <paramref name="eventId"/> names it, so a repeat is
    /// booked once. <paramref name="done"/> gets the answer (null when the backend refused the request) if it arrives
    /// while this client lives. False (nothing sent) when nobody is signed in.
    /// </summary>
    public bool BookEvent(string path, string eventId, IReadOnlyList<KeyValuePair<string, string>> fields, Action<LedgerAnswer?>? done = null)
    {
        if (Profile?.Account is not { } account)
        {
            Log.Warn($"{path}: nobody is signed in; nothing booked.");
            return false;
        }

        var id = account.Id + "|" + path + "|" + eventId;
        if (done is not null) waitingForLetters[id] = done;
        Outbox.Add(new Outbox.Letter(id, path, [new("userid", account.Id), .. fields], account.Id), Clock.UnscaledTime);
        return true;
    }

    public bool ClaimDailyGift(string day, Action<LedgerAnswer?>? done = null) => BookEvent(DailyGiftPath, day, [], done);

    /// <summary>One grant for an advert watched to its end; the backend caps the grants of a day.</summary>
    public bool GrantAdvertReward(Action<LedgerAnswer?>? done = null)
    {
        var grant = Guid.NewGuid().ToString("N");
        return BookEvent(AdvertRewardPath, grant, [new("grantid", grant)], done);
    }

    public bool BuyTheme(string themeName, Action<LedgerAnswer?>? done = null) => BookEvent(BuyThemePath, themeName, [new("theme", themeName)], done);

    /// <summary>The fee of a game against the computer, named by its game id, once.</summary>
    public bool BookComputerFee(string gameId, int fee, bool rupeeGame, Action<LedgerAnswer?>? done = null) =>
        BookEvent(ComputerFeePath, gameId, [new("gameid", gameId), new("fee", WireFormat.Int(fee)), new("gametype", rupeeGame ? "1" : "0")], done);

    public bool ClaimComputerPrize(string gameId, Action<LedgerAnswer?>? done = null) =>
        BookEvent(ComputerPrizePath, gameId, [new("gameid", gameId)], done);

    /// <summary>
    /// A coin pack the store charged for: the store's confirmation names the transaction, which the backend books
    /// once. The confirmation (the stand-in store's, on the backend) is asked for first; the booking goes through the
    /// outbox.
    /// </summary>
    public bool BuyCoinPack(string productId, Action<LedgerAnswer?>? done = null)
    {
        if (Profile?.Account is not { } account) return false;
        StartRoutine(Request(new BackendCall(nameof(BuyCoinPack), StandInStorePath, [new("userid", account.Id), new("productid", productId)], account.Id),
            result =>
            {
                var transaction = result.Text.Trim();
                BookEvent(BuyCoinsPath, transaction, [new("productid", productId), new("transactionid", transaction)], done);
                return null;
            }));
        return true;
    }

    /// <summary>The day's spin of the fortune wheel: the backend draws where it stops. <paramref name="done"/> gets null
    /// when no answer came (the wheel does not turn).</summary>
    public IEnumerator SpinWheel(Action<LedgerAnswer?> done)
    {
        if (Profile?.Account is not { } account)
        {
            done(null);
            yield break;
        }

        var answered = false;
        yield return Request(new BackendCall(nameof(SpinWheel), SpinWheelPath, [new("userid", account.Id)], account.Id), result =>
        {
            answered = true;
            done(ApplyFigures(account.Id, result.Text));
            return null;
        });
        if (!answered) done(null);
    }

    private bool figuresDue;

    /// <summary>An online match has begun: its fee and prize are booked from the game server's reports, and the next
    /// menu asks for the figures.</summary>
    public void FiguresDueAfterMatch() => figuresDue = true;

    /// <summary>Whether the figures are due (an online match was played since they were last asked for); clears it.</summary>
    public bool TakeFiguresDue()
    {
        var due = figuresDue;
        figuresDue = false;
        return due;
    }

    /// <summary>Asks for the account's figures as the ledger holds them (after a match, whose fee and prize the game
    /// server reported).</summary>
    public void RefreshFigures()
    {
        if (Profile?.Account is not { } account) return;
        StartRoutine(Request(new BackendCall(nameof(RefreshFigures), BalancePath, [new("userid", account.Id)], account.Id), result =>
        {
            ApplyFigures(account.Id, result.Text);
            return null;
        }));
    }

    /// <summary>The account's latest movements, newest first; <paramref name="done"/> gets null when no answer came.</summary>
    public void GetLedger(Action<IReadOnlyList<LedgerMovement>?> done)
    {
        if (Profile?.Account is not { } account)
        {
            done(null);
            return;
        }

        StartRoutine(LedgerRoutine(account.Id, done));
    }

    private IEnumerator LedgerRoutine(string accountId, Action<IReadOnlyList<LedgerMovement>?> done)
    {
        IReadOnlyList<LedgerMovement>? lines = null;
        yield return Request(new BackendCall(nameof(GetLedger), LedgerPath, [new("userid", accountId)], accountId), result =>
        {
            var read = new List<LedgerMovement>();
            if (JsonRecords.TryParse(result.Text, out var records))
                foreach (var r in records)
                    if (r is not null) read.Add(new LedgerMovement(r.Text("kind"), r.Text("note"), r.Long("gold"), r.Float("rupee"), r.Long("score")));
            lines = read;
            return null;
        });
        done(lines);
    }
}
