using System.Collections;
using Tavrolo.Platform;

namespace Tavrolo.Game.Account;

/// <summary>What a complete-value upload carries; a newer value of one kind supersedes a queued older one.</summary>
public enum UploadKind
{
    Balance,
    Score,
    Themes,
}

// The one path for the complete values of the signed-in account: its balances, its total score and its bought
// themes. Every value is set on the profile and sent as the new whole value. The backend keeps what arrives last,
// so the values of one account travel one at a time, in the order they were made; a value still waiting is
// dropped when a newer one of the same kind is made, which then takes its turn. A value worked out from a part of
// the profile that has not been loaded in this run would overwrite the real one: it is neither sent nor kept.
public sealed partial class WebRequest
{
    private sealed record PendingUpload(UploadKind Kind, string Reason, Func<IEnumerator> Send);

    private sealed class UploadLine
    {
        public readonly List<PendingUpload> Waiting = new();
        public PendingUpload? Sending;
    }

    private readonly Dictionary<string, UploadLine> uploadLines = new();
    private readonly Dictionary<(string Account, UploadKind Kind), int> uploadsMade = new();

    /// <summary>How many values of <paramref name="kind"/> have been made for <paramref name="accountId"/> in this run:
    /// a record read back from the backend must not undo a value made after it was asked for.</summary>
    public int UploadsMade(string accountId, UploadKind kind) => uploadsMade.GetValueOrDefault((accountId, kind));

    /// <summary>Values of <paramref name="accountId"/> made but not yet answered (waiting or on their way).</summary>
    public int UploadsUnderway(string accountId) =>
        uploadLines.TryGetValue(accountId, out var line) ? line.Waiting.Count + (line.Sending is null ? 0 : 1) : 0;

    /// <summary>Sets the signed-in account's balances and uploads them. False (logged, profile unchanged) when
    /// nobody is signed in or the balances have not been loaded in this run.</summary>
    public bool UploadBalance(int gold, float rupee, string reason)
    {
        if (UploadTarget(ProfilePart.Balances, reason) is not { } target) return false;
        var (profile, account) = target;
        profile.Gold = gold;
        profile.Rupee = rupee;
        Enqueue(account, new PendingUpload(UploadKind.Balance, reason, () => account.Kind == AccountKind.Guest
            ? updateGuestUsers(account.Id, gold, rupee)
            : updateFbUsers(account.Id, gold, rupee)));
        return true;
    }

    /// <summary>Sets the signed-in account's total score and uploads it; false when the statistics record (which
    /// holds the score) has not been loaded in this run.</summary>
    public bool UploadScore(int total, string reason)
    {
        if (UploadTarget(ProfilePart.Statistics, reason) is not { } target) return false;
        var (profile, account) = target;
        profile.score = total;
        Enqueue(account, new PendingUpload(UploadKind.Score, reason, () => updatingScore(account.Id, total)));
        return true;
    }

    /// <summary>Marks a bought board theme (Marine 1, Jungle 2, Space 3, Egypt 4, Winter 5) on the profile and
    /// uploads all five flags; false for any other value or when the statistics record (which holds the flags)
    /// has not been loaded in this run.</summary>
    public bool UploadThemePurchased(int theme, string reason)
    {
        if (UploadTarget(ProfilePart.Statistics, reason) is not { } target) return false;
        var (profile, account) = target;
        if (ThemeFlags.AfterPurchase(profile, theme) is not { } flags)
        {
            Log.Warn($"{reason}: {theme} is not a theme that can be bought; nothing sent.");
            return false;
        }
        profile.SetPurchasedThemes([flags.Jungle ? 1 : 0, flags.Space ? 1 : 0, flags.Egypt ? 1 : 0, flags.Marine ? 1 : 0, flags.Winter ? 1 : 0]);
        Enqueue(account, new PendingUpload(UploadKind.Themes, reason, () => updatingThemePurchased(account.Id, flags)));
        return true;
    }

    private (UserInfo Profile, AccountRef Account)? UploadTarget(ProfilePart part, string reason)
    {
        if (Profile is not { } profile)
        {
            Log.Warn($"{reason}: no profile; nothing uploaded.");
            return null;
        }
        if (profile.Account is not { } account)
        {
            Log.Warn($"{reason}: nobody is signed in; nothing uploaded.");
            return null;
        }
        if (!profile.IsLoaded(part))
        {
            Log.Warn($"{reason}: the account's {part} have not been loaded in this run; nothing uploaded.");
            return null;
        }
        return (profile, account);
    }

    private void Enqueue(AccountRef account, PendingUpload upload)
    {
        uploadsMade[(account.Id, upload.Kind)] = UploadsMade(account.Id, upload.Kind) + 1;
        if (!uploadLines.TryGetValue(account.Id, out var line)) uploadLines[account.Id] = line = new UploadLine();
        var superseded = line.Waiting.RemoveAll(w => w.Kind == upload.Kind);
        if (superseded > 0) Log.Info($"{upload.Reason}: supersedes a {upload.Kind} upload that had not been sent.");
        line.Waiting.Add(upload);
        if (line.Sending is null) StartRoutine(SendInTurn(line));
    }

    private IEnumerator SendInTurn(UploadLine line)
    {
        while (line.Waiting.Count > 0)
        {
            line.Sending = line.Waiting[0];
            line.Waiting.RemoveAt(0);
            yield return line.Sending.Send();
            line.Sending = null;
        }
    }
}
