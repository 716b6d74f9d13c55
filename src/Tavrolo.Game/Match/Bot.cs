using Tavrolo.Game.Menu;
using Tavrolo.Platform;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Match;

/// <summary>
/// The computer player of a box: after a short pause it picks one of the tokens the rules let move. "Easy" picks
/// uniformly at random (from a generator seeded with the game, so a seeded game plays the same again); "Hard" asks
/// the rules' search for the best move. Whether it plays is its enabled state.
/// </summary>
public sealed class Bot : Component
{
    public const float ComputerGamePause = 0.5f;
    public const float TimedOutPause = 0.2f;

    public PlayerHandler playerHandler = null!;
    public Token[] tokens = [];
    public List<Token> token = new();
    public bool chancetaken;

    /// <summary>How this computer chooses.</summary>
    public ComputerLevel Level;

    private R.RandomPlayer? random;
    private R.StrongPlayer? strong;

    protected override void Awake()
    {
        playerHandler ??= GetComponent<PlayerHandler>()!;
        if (playerHandler is not null && tokens.Length == 0) tokens = playerHandler.tokens;
    }

    /// <summary>The seed of box <paramref name="box"/>'s random choices in a game whose die starts from
    /// <paramref name="gameSeed"/>.</summary>
    public static ulong SeedFor(ulong gameSeed, int box) => gameSeed ^ (0xD1B54A32D192ED03UL * (ulong)box);

    /// <summary>Schedule the choice for the present die value.</summary>
    public void WhichtokencanIMove()
    {
        var computerGame = MenuScreenHandler.instance?.OfflineBotMode ?? false;
        Invoke(movingByBot, computerGame ? ComputerGamePause : TimedOutPause);
    }

    public void movingByBot()
    {
        if (chancetaken) return;
        chancetaken = true;
        token.Clear();
        // The tokens this box moves: its own, or its partner's once its own are home.
        var mover = playerHandler.Mover;
        foreach (var t in mover.tokens)
            if (t.AllowUseThisToken) token.Add(t);
        if (token.Count == 0) return;
        if (playerHandler.levelManager.ServerPlays(playerHandler) || playerHandler.levelManager.ServerPlayedUsersMove(playerHandler))
        {
            // A computer game on the game server: the server chooses (or chose already, when its clock played the
            // user's turn), and its move is played as this one would be.
            playerHandler.levelManager.AskServerForComputerMove();
            return;
        }
        var n = Choose(playerHandler.levelManager, mover);
        var chosen = n is >= 1 and <= 4 ? mover.tokens[n - 1] : null;
        if (chosen is null || !chosen.AllowUseThisToken) return;
        if (!chosen.IsOnRestPoint) chosen.Clicked();
        else playerHandler.levelManager.RestPointHolding(chosen)?.PressFor();
    }

    /// <summary>The token (1 to 4) to move now, 0 when the rules wait for no choice of this box.</summary>
    private int Choose(LevelManager lm, PlayerHandler mover)
    {
        if (lm.RuleState.CurrentBox != mover.BoxNumber) return 0;
        if (Level == ComputerLevel.Hard) return (strong ??= new R.StrongPlayer()).Choose(in lm.RuleState);
        random ??= new R.RandomPlayer(SeedFor(lm.RuleLog?.Seed ?? (ulong)Engine.Random.NextInt64(), playerHandler.BoxNumber));
        var r = random.Value;
        var choice = r.Choose(in lm.RuleState);
        random = r;
        return choice;
    }
}
