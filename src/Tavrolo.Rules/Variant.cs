namespace Tavrolo.Rules;

/// <summary>The rule set a game is played by, chosen when the game is made.</summary>
public enum Variant : byte
{
    /// <summary>The usual game: every player for himself, all four tokens home to finish.</summary>
    Classic = 0,
    /// <summary>Four players, two against two: boxes 1 and 3 against 2 and 4. Partners never capture each other and may
    /// share a square; a player whose four tokens are home rolls and moves for his partner; the team whose eight tokens
    /// are home wins.</summary>
    Teams = 1,
    /// <summary>Every player starts with one token on its start; the first player with two tokens home ends the game,
    /// the others are placed by tokens home, then by the steps their tokens still have to go.</summary>
    Quick = 2,
    /// <summary>A token may turn into its home column only once its player has captured at least once; until then it
    /// goes round again.</summary>
    Master = 3,
}

public static class Variants
{
    /// <summary>The name used in logs and settings: "classic", "teams", "quick", "master".</summary>
    public static string Name(this Variant v) => v switch
    {
        Variant.Teams => "teams",
        Variant.Quick => "quick",
        Variant.Master => "master",
        _ => "classic",
    };

    /// <summary>Reads a name written by <see cref="Name"/> (any case); false for anything else.</summary>
    public static bool TryParse(string? text, out Variant variant)
    {
        variant = Variant.Classic;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "classic": variant = Variant.Classic; return true;
            case "teams": variant = Variant.Teams; return true;
            case "quick": variant = Variant.Quick; return true;
            case "master": variant = Variant.Master; return true;
            default: return false;
        }
    }

    /// <summary>Whether a game of <paramref name="players"/> can be played by <paramref name="variant"/>.</summary>
    public static bool Allows(this Variant variant, int players) =>
        players is >= 2 and <= 4 && variant switch
        {
            Variant.Classic or Variant.Quick or Variant.Master => true,
            Variant.Teams => players == 4,
            _ => false,
        };
}
