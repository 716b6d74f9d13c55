using Microsoft.Data.Sqlite;
using Tavrolo.Backend.Social;
using Tavrolo.Backend.Tests.Support;

namespace Tavrolo.Backend.Tests;

/// <summary>
/// The social sign-in check remembers a passed check for a few minutes, never past the token's end, and forgets it when
/// the token ends early; a remembered token still signs in only its own account. Stepped on a clock of the test's own.
/// </summary>
public sealed class RememberedProviderCheckTests : IDisposable
{
    private readonly ManualClock clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly SocialStandInStore store;
    private readonly SocialStandInVerifier verifier;

    public RememberedProviderCheckTests()
    {
        store = new SocialStandInStore(TempFolder.Create(), clock);
        verifier = new SocialStandInVerifier(store, clock);
    }

    public void Dispose() => store.Dispose();

    /// <summary>
    /// The address is derived from the name, so signing in "Ann" twice reaches one account with two
    /// tokens.
    /// </summary>
    private Task<(SocialAccount Account, string Token)> SignInAsync(string name) =>
        store.SignInAsync(name, name.ToLowerInvariant() + "@example.org", ["email"], CancellationToken.None);

    private Task<bool> CheckAsync(string id, string token) => verifier.IsGenuineAsync(id, token, CancellationToken.None);

    /// <summary>Ends a token behind the check's back, as a provider may: only asking again can notice.</summary>
    private void EndTokenAtTheProvider(string token)
    {
        using var db = new SqliteConnection($"Data Source={store.FilePath};Pooling=false");
        db.Open();
        using var delete = db.CreateCommand();
        delete.CommandText = "DELETE FROM social_tokens WHERE token_hash = $hash";
        delete.Parameters.AddWithValue("$hash", SocialStandInStore.Hash(token));
        // Exactly one deleted row proves the token was live until now, so a later pass can only
        // come from memory.
        Assert.Equal(1, delete.ExecuteNonQuery());
    }

    [Fact]
    public async Task A_passed_check_is_trusted_for_a_few_minutes_and_then_asked_again()
    {
        var (ann, token) = await SignInAsync("Ann");
        Assert.True(await CheckAsync(ann.Id, token));
        EndTokenAtTheProvider(token);

        // One second short of the limit the deleted token still passes; two more seconds put the
        // check one second over it, and the store is asked again.
        clock.Advance(SocialStandInVerifier.RememberFor - TimeSpan.FromSeconds(1));
        Assert.True(await CheckAsync(ann.Id, token));
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.False(await CheckAsync(ann.Id, token));
    }

    [Fact]
    public async Task A_passed_check_is_never_trusted_past_the_tokens_expiry()
    {
        var (ann, token) = await SignInAsync("Ann");
        // The check passes with a minute of life left. It still holds 59 seconds later, and fails
        // at 61, one second past expiry.
        clock.Advance(SocialStandInStore.TokenLifetime - TimeSpan.FromMinutes(1));
        Assert.True(await CheckAsync(ann.Id, token));

        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.True(await CheckAsync(ann.Id, token));
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.False(await CheckAsync(ann.Id, token));
    }

    [Fact]
    public async Task A_token_that_ends_early_is_refused_at_once()
    {
        var (ann, signedOut) = await SignInAsync("Ann");
        var (_, pushedOut) = await SignInAsync("Ann");
        Assert.True(await CheckAsync(ann.Id, signedOut));
        Assert.True(await CheckAsync(ann.Id, pushedOut));

        await store.RevokeAsync(signedOut, CancellationToken.None);
        // As many new sign-ins as an account may hold tokens push out the older one, which was
        // checked above and so is remembered.
        for (var i = 0; i < SocialStandInStore.TokensPerAccount; i++)
        {
            await SignInAsync("Ann");
        }

        Assert.False(await CheckAsync(ann.Id, signedOut));
        Assert.False(await CheckAsync(ann.Id, pushedOut));
    }

    [Fact]
    public async Task A_remembered_token_signs_in_only_its_own_account()
    {
        var (ann, token) = await SignInAsync("Ann");
        var (ben, _) = await SignInAsync("Ben");
        Assert.True(await CheckAsync(ann.Id, token));

        // The ids include one that merely starts with Ann's and an empty one, so the whole id has
        // to match.
        foreach (var otherId in new[] { ben.Id, "123456789012345", ann.Id + "0", "" })
        {
            Assert.False(await CheckAsync(otherId, token));
        }

        // Refusals for other ids must not disturb what is remembered for Ann.
        Assert.True(await CheckAsync(ann.Id, token));
        Assert.False(await CheckAsync(ann.Id, token + "x"));
    }

    [Fact]
    public async Task Passing_the_check_notes_the_account_as_playing_once_and_for_good()
    {
        var (ann, token) = await SignInAsync("Ann");
        var (ben, _) = await SignInAsync("Ben");
        Assert.Empty(await store.FriendsPlayingAsync(ben.Id, CancellationToken.None));

        Assert.True(await CheckAsync(ann.Id, token));
        // Twice the remembered time forces a second real check, which must not list Ann twice.
        clock.Advance(SocialStandInVerifier.RememberFor * 2);
        Assert.True(await CheckAsync(ann.Id, token));

        Assert.Equal([ann.Id], (await store.FriendsPlayingAsync(ben.Id, CancellationToken.None)).Select(a => a.Id));
    }

    private sealed class ManualClock(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset now = start;

        public override DateTimeOffset GetUtcNow() => now;

        public void Advance(TimeSpan by) => now += by;
    }
}
