namespace Tavrolo.Game.Account;

/// <summary>The values the login scene gives the backend client.</summary>
public sealed record BackendClientSettings
{
    /// <summary>Base URL of the backend, e.g. "http://127.0.0.1:5080/"; every "ludo/..." path is appended.</summary>
    public required string BackendBaseUrl { get; init; }

    /// <summary>Where the Facebook picture is uploaded at sign-in; empty when not configured.</summary>
    public string ImageUploadUrl { get; init; } = "";

    /// <summary>Score sent with the registration of a new guest account.</summary>
    public int NewGuestUserScore { get; init; }

    /// <summary>The base URL with exactly one closing slash, so that "ludo/..." always lands under it.</summary>
    public static string NormalizeBaseUrl(string url)
    {
        var trimmed = (url ?? "").Trim();
        return trimmed.Length == 0 || trimmed.EndsWith('/') ? trimmed : trimmed + "/";
    }
}
