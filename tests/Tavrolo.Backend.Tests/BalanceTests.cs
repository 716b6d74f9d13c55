/*
 * Uploads gold, rupee and score with a player's session token and reads them back through sign-in
 * and the statistics. An upload sets the value and does not add to it, which the tests see by
 * reading after each one. Each test runs once for each storage in Storages.All, so the storages
 * must agree on range and on how numbers are written.
 */
using System.Net;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

public sealed class BalanceTests
{
    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Balance_uploads_replace_and_come_back_on_sign_in(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var token = await Players.NewSocialAsync(backend, "5551234");
        var (guestId, guestToken) = await Players.NewGuestAsync(backend);

        // The rupee texts the client sends, and the last upload wins.
        foreach (var (gold, rupee) in new[] { ("1500", "100"), ("9000000000", "12.5"), ("42", "0.3333333") })
        {
            // Gold of 9000000000 is above the 32-bit limit of 2147483647, so a social balance
            // needs 64 bits from the form field to the storage.
            Assert.Equal("user updated", (await backend.PostAsync("ludo/updateusers.php", token, ("fbid", "5551234"), ("gold", gold), ("rupee", rupee))).Body);
            var account = (await backend.PostAsync("ludo/login.php", ("loginfbid", "5551234"))).Single();
            // Compares the JSON text and not a parsed number, so 100 must not return as 100.0, nor
            // 0.3333333 with other digits.
            Assert.Equal(gold, account.GetProperty("gold").GetRawText());
            Assert.Equal(rupee, account.GetProperty("rupee").GetRawText());
        }

        // Guests have an endpoint of their own, with guestid in place of fbid, and must present
        // their token.
        Assert.Equal("user updated", (await backend.PostAsync("ludo/updateguestusers.php", guestToken, ("guestid", guestId), ("gold", "2500"), ("rupee", "12.5"))).Body);
        var guest = (await backend.PostAsync("ludo/guestlogin.php", guestToken, ("guestid", guestId))).Single();
        Assert.Equal(2500, guest.GetProperty("gold").GetInt64());
        Assert.Equal("12.5", guest.GetProperty("rupee").GetRawText());
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Score_upload_sets_the_total_on_account_and_statistics(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var (guestId, token) = await Players.NewGuestAsync(backend);

        Assert.Equal("score updated", (await backend.PostAsync("ludo/updatescore.php", token, ("userid", guestId), ("score", "85"))).Body);

        // One upload must reach both places: 85 is read first from the account and then, below,
        // from the statistics.
        Assert.Equal(85, (await backend.PostAsync("ludo/guestlogin.php", token, ("guestid", guestId))).Single().GetProperty("score").GetInt64());
        Assert.Equal(85, (await backend.PostAsync("ludo/downloaduserstats.php", token, ("userid", guestId))).Single().GetProperty("score").GetInt64());
    }
}
