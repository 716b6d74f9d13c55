namespace Tavrolo.Game.Menu;

/// <summary>What a game is played for.</summary>
public enum GameType
{
    gold = 0,
    rupee = 1,
}
