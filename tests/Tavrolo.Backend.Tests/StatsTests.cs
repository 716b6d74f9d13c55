/*
 * Checks the statistics record, the payout identifier and the leaderboard through the backend's
 * HTTP calls. Tests that take a StorageKind run once for each entry of Storages.All, which holds
 * those storages to the same behaviour. Players creates the accounts, and scores are raised with
 * BookAsync, because client uploads leave the record as it is. Each test starts its own backend,
 * so a leaderboard shows only the players made in that test.
 */
using System.Net;
using Tavrolo.Backend.Hosting;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

public sealed class StatsTests
{
    /// <summary>
    /// These names serve both as form fields of the upload and as JSON keys of the record read
    /// back, so they must match both.
    /// </summary>
    private static readonly string[] Counters = ["wincom", "losecom", "winon", "loseon", "killon", "killedon"];
    private static readonly string[] Themes = ["jungletheme", "spacetheme", "egypttheme", "marinetheme", "wintertheme"];

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task New_record_starts_at_20_and_neither_uploaded_events_nor_theme_flags_change_it(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var (guestId, token) = await Players.NewGuestAsync(backend, score: 5);

        var fresh = (await backend.PostAsync("ludo/downloaduserstats.php", token, ("userid", guestId))).Single();
        // The guest was registered with score 5, so 20 shows that the record does not take over
        // the value the client sent.
        Assert.Equal(20, fresh.GetProperty("score").GetInt64());
        Assert.Equal(guestId, fresh.GetProperty("name").GetString());
        Assert.All(Counters.Concat(Themes), key => Assert.Equal(0, fresh.GetProperty(key).GetInt64()));
        Assert.Equal("", fresh.GetProperty("upiid").GetString());

        // Counters follow reported results and themes are bought with gold: the old uploads are answered as before.
        foreach (var counter in Enumerable.Range(0, Counters.Length))
        {
            // Sends one counter as 1 and the rest as 0 in each round: first wincom, then losecom,
            // and so on. Any single counter that still followed uploads would show in the
            // comparison below.
            var fields = Counters.Select((name, i) => (name, i == counter ? "1" : "0")).Prepend(("userid", guestId)).ToArray();
            Assert.Equal("stats updated", (await backend.PostAsync("ludo/updateuserstats.php", token, fields)).Body);
        }

        var flags = Themes.Select(name => (name, "1")).Prepend(("userid", guestId)).ToArray();
        Assert.Equal("themes updated", (await backend.PostAsync("ludo/themePurchased.php", token, flags)).Body);

        var stats = (await backend.PostAsync("ludo/downloaduserstats.php", token, ("userid", guestId))).Single();
        // Comparing the raw JSON covers every field of the record at once, including score, name
        // and upiid.
        Assert.Equal(fresh.GetRawText(), stats.GetRawText());
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task The_payout_identifier_is_confirmed_exactly_and_shown_to_its_holder_only(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        var token = await Players.NewSocialAsync(backend, "777001");

        var upi = await backend.PostAsync("ludo/updateUpiId.php", token, ("userid", "777001"), ("upiid", "asha@upi"));
        Assert.Equal("upiid updated", upi.Body);

        var stats = (await backend.PostAsync("ludo/downloaduserstats.php", token, ("userid", "777001"))).Single();
        Assert.Equal("asha@upi", stats.GetProperty("upiid").GetString());

        // Anyone else reading the record gets it without the payout identifier.
        var other = await Players.NewSocialAsync(backend, "777002");
        foreach (var reader in new string?[] { null, other })
        {
            var seen = (await backend.PostAsync("ludo/downloaduserstats.php", reader, ("userid", "777001"))).Single();
            // The reader still gets the record, and the field is present but blank; GetProperty
            // would throw if it were left out.
            Assert.Equal("", seen.GetProperty("upiid").GetString());
        }
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Leaderboard_is_ordered_by_score_with_ties_by_name_as_read_and_in_a_stable_order(StorageKind storage)
    {
        await using var backend = await TestBackend.StartAsync(storage);
        foreach (var (id, score, name) in new[] { ("300", 50, "guest10"), ("100", 90, "P100"), ("200", 50, "guest2"), ("500", 50, "Guest3"), ("400", 10, "P400") })
        {
            await Players.NewSocialAsync(backend, id, name);
            // A record starts at 20, so the booking makes up the difference: 30 for a score of 50,
            // and -10 for a score of 10, which means a booking may also lower a score.
            await backend.BookAsync(id, score: score - 20);
        }

        var first = (await backend.PostAsync("ludo/getrank.php")).Records();
        // The three players with 50 are ordered guest2, Guest3, guest10: numbers in names compare
        // as numbers, and case is ignored. Comparing by character code would give Guest3, guest10,
        // guest2, and neither the ids nor the order of creation give the expected result.
        Assert.Equal(["100", "200", "500", "300", "400"], first.Select(r => r.GetProperty("userid").GetString()));
        Assert.Equal([90, 50, 50, 50, 10], first.Select(r => r.GetProperty("score").GetInt64()));
        Assert.Equal("P100", first[0].GetProperty("name").GetString());
        // A second request must return the same records in the same order, ties included.
        Assert.Equal(first.Select(r => r.GetRawText()), (await backend.PostAsync("ludo/getrank.php")).Records().Select(r => r.GetRawText()));
    }

    [Fact]
    public async Task Leaderboard_answer_is_cut_at_its_size_and_an_empty_board_is_an_empty_array()
    {
        await using var backend = await TestBackend.StartAsync();
        // Has to run before the first player is created, while the board is still empty.
        Assert.Equal("[]", (await backend.PostAsync("ludo/getrank.php")).Body);

        // Makes three players more than fit. They share a name and a starting score, so only the
        // size limit decides how many are returned.
        for (var i = 0; i < backend.Options.LeaderboardSize + 3; i++)
        {
            await Players.NewSocialAsync(backend, (1000 + i).ToString(), "P");
        }

        Assert.Equal(backend.Options.LeaderboardSize, (await backend.PostAsync("ludo/getrank.php")).Records().Length);
    }

    [Fact]
    public async Task Unknown_user_has_an_empty_statistics_answer()
    {
        await using var backend = await TestBackend.StartAsync();
        // A missing record is an empty array and not an error, even for a caller without a token.
        Assert.Equal("[]", (await backend.PostAsync("ludo/downloaduserstats.php", ("userid", "98765"))).Body);
    }

    /// <summary>
    /// The accepted rows show letters, digits, dot, underscore and hyphen in the name, and a handle
    /// of letters that may end in a digit. The refused rows include a handle with a dot and one
    /// with a letter outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("asha.k@okaxis", true)]
    [InlineData("a1_b-c.9@ybl", true)]
    [InlineData("ravi@paytm2", true)]
    [InlineData("", false)]
    [InlineData("no-at-sign", false)]
    [InlineData("two@@bank", false)]
    [InlineData("a@bank", false)]          // name too short
    [InlineData("asha@b", false)]          // handle too short
    [InlineData("asha@1bank", false)]      // handle starts with a digit
    [InlineData("as ha@bank", false)]
    [InlineData(" asha@bank", false)]      // the backend keeps exactly what it is sent, so it trims nothing
    [InlineData("asha@ok.axis", false)]
    [InlineData("x'--@upi", false)]
    [InlineData("asha@bänk", false)]
    public async Task A_payout_identifier_is_stored_only_in_the_form_of_one(string upiId, bool stored)
    {
        await using var backend = await TestBackend.StartAsync();
        var token = await Players.NewSocialAsync(backend, "515151");
        // Stores a valid identifier first, so that a refusal can be seen to keep the old value and
        // not to blank it.
        await backend.PostAsync("ludo/updateUpiId.php", token, ("userid", "515151"), ("upiid", "first@upi"));

        var answer = await backend.PostAsync("ludo/updateUpiId.php", token, ("userid", "515151"), ("upiid", upiId));

        // Read with the holder's token, since any other reader would see a blank and the
        // comparison would mean nothing.
        var kept = (await backend.PostAsync("ludo/downloaduserstats.php", token, ("userid", "515151"))).Single().GetProperty("upiid").GetString();
        if (stored)
        {
            Assert.Equal("upiid updated", answer.Body);
            Assert.Equal(upiId, kept);
        }
        else
        {
            Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
            // Only the start of the message, which names the field, is fixed; the explanation
            // after it may change.
            Assert.StartsWith("malformed field upiid: ", answer.Body);
            Assert.Equal("first@upi", kept);
        }
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(101, false)]
    public async Task A_payout_identifier_has_at_most_100_characters(int length, bool stored)
    {
        await using var backend = await TestBackend.StartAsync();
        var token = await Players.NewSocialAsync(backend, "525252");
        // The longest handle, and a name that makes up the rest.
        var handle = "h" + new string('k', 31);
        // The handle has 32 characters and the '@' takes one, so a length of 100 leaves 67 for the
        // name and 101 leaves 68. The handle is the same in both cases, so only the longer name
        // takes the total over the limit.
        var name = new string('n', length - 1 - handle.Length);
        var upiId = name + "@" + handle;
        Assert.Equal(length, upiId.Length);

        var answer = await backend.PostAsync("ludo/updateUpiId.php", token, ("userid", "525252"), ("upiid", upiId));

        Assert.Equal(stored ? HttpStatusCode.OK : HttpStatusCode.BadRequest, answer.Status);
    }
}
