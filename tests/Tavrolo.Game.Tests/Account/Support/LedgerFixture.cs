using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Tavrolo.Backend.Storage;

namespace Tavrolo.Game.Tests.Account.Support;

/// <summary>Figures a test starts from, booked straight in the backend's ledger as an event of their own (no request
/// can set a balance).</summary>
public static class LedgerFixture
{
    /// <summary>Brings the account to the figures given (those left null stay).</summary>
    public static async Task SetAsync(WebApplication app, string accountId, long? gold = null, long? score = null, long? paise = null)
    {
        var store = app.Services.GetRequiredService<IBackendStore>();
        var now = await store.FindBalanceAsync(accountId, CancellationToken.None) ?? throw new InvalidOperationException("no account " + accountId);
        var booking = await store.BookAsync(new Movement(accountId, "fixture", Guid.NewGuid().ToString("N"),
            (gold ?? now.Gold) - now.Gold, (paise ?? now.Paise) - now.Paise, (score ?? now.Score) - now.Score), CancellationToken.None);
        if (!booking.Booked) throw new InvalidOperationException($"the fixture's booking was {booking.Outcome}");
    }
}
