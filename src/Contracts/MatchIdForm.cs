namespace Tavrolo.Contracts;

/// <summary>The form of a match ID (and so of a lobby ID in an invitation): five of A-Z and 0-9.</summary>
internal static class MatchIdForm
{
    public const int Length = 5;

    public static bool IsValid(string? id)
    {
        if (id is null || id.Length != Length) return false;
        foreach (var c in id)
            if (!(c is >= 'A' and <= 'Z' || c is >= '0' and <= '9')) return false;
        return true;
    }
}
