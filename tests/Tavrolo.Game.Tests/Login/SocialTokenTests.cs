using System.Text.Json.Nodes;
using Tavrolo.Game.Account;
using Tavrolo.Game.Tests.Login.Support;

namespace Tavrolo.Game.Tests.Login;

/// <summary>The game's social sign-in is honoured only with the stand-in's access token of that very account.</summary>
public sealed class SocialTokenTests : IAsyncLifetime
{
    private LoginBackend backend = null!;

    public async Task InitializeAsync() => backend = await LoginBackend.StartAsync();
    public async Task DisposeAsync() => await backend.DisposeAsync();

    private async Task<(string Id, string Token)> StandInAccountAsync(string name)
    {
        var signIn = await backend.Http.PostAsync("social/dialog/signin",
            new FormUrlEncodedContent([new("name", name), new("email", name + "@example.org")]));
        var answer = JsonNode.Parse(await signIn.Content.ReadAsStringAsync())!;
        return (answer["id"]!.ToString(), answer["access_token"]!.ToString());
    }

    /// <summary>
    /// "forged" is a made-up text, "other" is a genuine token of a different account, and "none"
    /// sends no token.
    /// </summary>
    [Theory]
    [InlineData("forged")]
    [InlineData("other")]
    [InlineData("none")]
    public async Task A_social_sign_in_with_a_forged_token_is_refused_and_changes_nothing(string kind)
    {
        var victim = await StandInAccountAsync("Vic");
        var other = await StandInAccountAsync("Mal");
        using var device = new LoginDevice(backend.BaseUrl);
        using (device.Engine.Enter())
        {
            var profile = device.Profile;
            profile.Fbid = victim.Id;
            profile.FbUserName = "Vic";
            // An arbitrary balance that must survive; an accepted sign-in would replace it.
            profile.Gold = 5;
            device.Client.FacebookAccessToken = kind switch { "forged" => "forged-token", "other" => other.Token, _ => null };
            device.Client.LoginFbUser(victim.Id);
        }
        device.Until(() => device.Log.Contains("LoginFbUser"), "the refusal");
        // Leaves time for a follow-up, such as a registration after the refusal, before requests
        // are counted.
        device.RunFor(0.3f);

        Assert.Equal(5, device.Profile.Gold);
        Assert.Equal("", device.Prefs.GetString(PrefKeys.FacebookSessionToken));
        Assert.Equal(0, device.Http.Count("ludo/register.php"));
        Assert.True(device.Log.Contains("status 401"));
        var stats = await backend.PostAsync("ludo/downloaduserstats.php", null, ("userid", victim.Id));
        // An empty list means that no statistics record was created for the account.
        Assert.Equal("[]", stats.Body);
    }
}
