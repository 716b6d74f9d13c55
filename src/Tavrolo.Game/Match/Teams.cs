namespace Tavrolo.Game.Match;

/// <summary>Who plays with whom in the game of two against two: partners sit opposite, team 1 is boxes 1 and 3,
/// team 2 is boxes 2 and 4.</summary>
public static class Teams
{
    /// <summary>The team of box 1 to 4; 0 for anything else.</summary>
    public static int OfBox(int box) => box switch
    {
        1 or 3 => 1,
        2 or 4 => 2,
        _ => 0,
    };

    /// <summary>The mark by a player's name: "Team 1" or "Team 2".</summary>
    public static string Label(int team) => $"Team {team}";

    /// <summary>The winner panel's title for the team on the first place.</summary>
    public static string WinTitle(int team) => $"Team {team} wins!";
}
