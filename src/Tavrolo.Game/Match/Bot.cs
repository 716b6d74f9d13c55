using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>
/// The computer player of a box: no strategy, it picks one of the tokens that may be moved, uniformly at random,
/// after a short pause. Whether it plays is its enabled state.
/// </summary>
public sealed class Bot : Component
{
    public const float ComputerGamePause = 0.5f;
    public const float TimedOutPause = 0.2f;

    public PlayerHandler playerHandler = null!;
    public Token[] tokens = [];
    public List<Token> token = new();
    public bool chancetaken;

    protected override void Awake()
    {
        playerHandler ??= GetComponent<PlayerHandler>()!;
        if (playerHandler is not null && tokens.Length == 0) tokens = playerHandler.tokens;
    }

    /// <summary>Schedule the choice for the present die value.</summary>
    public void WhichtokencanIMove()
    {
        var computerGame = Tavrolo.Game.Menu.MenuScreenHandler.instance?.OfflineBotMode ?? false;
        Invoke(movingByBot, computerGame ? ComputerGamePause : TimedOutPause);
    }

    public void movingByBot()
    {
        if (chancetaken) return;
        chancetaken = true;
        token.Clear();
        foreach (var t in playerHandler.tokens)
            if (t.AllowUseThisToken) token.Add(t);
        if (token.Count == 0) return;
        var chosen = token[Engine.Random.Next(token.Count)];
        if (!chosen.IsOnRestPoint) chosen.Clicked();
        else playerHandler.levelManager.RestPointHolding(chosen)?.PressFor();
    }
}
