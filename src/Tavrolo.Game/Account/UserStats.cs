namespace Tavrolo.Game.Account;

/// <summary>The six game counters of a statistics record, in the order they travel and are stored.</summary>
public enum UserStats
{
    wincom = 0,
    losecom = 1,
    winon = 2,
    loseon = 3,
    killon = 4,
    killedon = 5,
}
