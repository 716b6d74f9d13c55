using System.Collections;
using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>
/// Holds the tokens standing on a rest point (or on a finish) and lays them out side by side at reduced size.
/// The player touches the rest point, not a token on it; the rules say which token leaves: the current player's
/// token that arrived there first.
/// </summary>
public sealed class RestPointTokenHandler : Component, IPointerHandler
{
    public const int NamedLayouts = 7;

    public List<Token> TokensOnMe = new();
    public bool movedAlrready;
    public LevelManager levelManager = null!;

    private readonly Dictionary<(int Count, int Slot), SceneObject> slots = new();

    /// <summary>Shown while a token on this square may be chosen; null when the square has none.</summary>
    public SceneObject? ChoosableGlow;

    protected override void LateUpdate()
    {
        if (ChoosableGlow is null) return;
        var choosable = false;
        foreach (var t in TokensOnMe)
            if (t.AllowUseThisToken && t.IsOnRestPoint) { choosable = true; break; }
        if (ChoosableGlow.ActiveSelf != choosable) ChoosableGlow.SetActive(choosable);
    }

    /// <summary>Slot <paramref name="slot"/> of the layout for <paramref name="count"/> tokens; the named slots
    /// tokens1Pos1 … tokens7Pos7 are made when the board is built, larger layouts when first needed.</summary>
    public SceneObject Slot(int count, int slot)
    {
        if (slots.TryGetValue((count, slot), out var found) && !found.IsDestroyed) return found;
        var (position, scale) = SlotPlacement(count, slot);
        var made = new SceneObject($"tokens{count}Pos{slot}", SceneObject)
        {
            LocalPosition = new Vector3(position, 0),
            LocalScale = new Vector3(scale, scale, 1),
        };
        slots[(count, slot)] = made;
        return made;
    }

    public SceneObject tokensPos(int count, int slot) => Slot(count, slot);

    /// <summary>Make the 28 named slots.</summary>
    public void BuildSlots()
    {
        for (var n = 1; n <= NamedLayouts; n++)
            for (var k = 1; k <= n; k++) Slot(n, k);
    }

    /// <summary>Where slot k of the layout for n tokens sits on the square (board pixels) and its size. Up to four
    /// tokens share the square in a row or a square; five to seven sit on a ring around one in the middle; eight
    /// and more fill a grid of small tokens, three or four to a row.</summary>
    public static (Vector2 Position, float Scale) SlotPlacement(int count, int slot)
    {
        const float c = Tavrolo.Game.BoardView.Art.BoardGeometry.Cell;
        var k = slot - 1;
        switch (count)
        {
            case <= 1: return (Vector2.Zero, 0.9f);
            case 2: return (new Vector2((k == 0 ? -1 : 1) * 0.2f * c, 0), 0.7f);
            case 3:
            {
                Vector2[] p = [new(-0.2f * c, 0.16f * c), new(0.2f * c, 0.16f * c), new(0, -0.2f * c)];
                return (p[k], 0.62f);
            }
            case 4: return (new Vector2((k % 2 == 0 ? -1 : 1) * 0.2f * c, (k < 2 ? 1 : -1) * 0.2f * c), 0.56f);
            case <= NamedLayouts:
            {
                if (k == 0) return (Vector2.Zero, 0.46f);
                var a = MathF.PI / 2 - (k - 1) * MathF.Tau / (count - 1);
                return (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.28f * c, 0.46f);
            }
            default:
            {
                var columns = count <= 9 ? 3 : 4;
                var rows = (count + columns - 1) / columns;
                var step = 0.8f * c / columns;
                var x = (k % columns - (columns - 1) / 2f) * step;
                var y = ((rows - 1) / 2f - k / columns) * step;
                return (new Vector2(x, y), 0.9f / columns + 0.02f);
            }
        }
    }

    // ---- arriving ---------------------------------------------------------------------------------

    public void AddTokens(Token token) => StartRoutine(AddingTokens(token));

    private IEnumerator AddingTokens(Token token)
    {
        if (!TokensOnMe.Contains(token)) TokensOnMe.Add(token);
        LayOut();
        foreach (var t in TokensOnMe)
        {
            t.SetTouch(false);
            t.SetPictureTouchable(false);
            t.SceneObject.LocalScale = Vector3.One;
        }
        yield return null;
    }

    private void LayOut()
    {
        var n = TokensOnMe.Count;
        for (var k = 1; k <= n; k++) TokensOnMe[k - 1].HoldBy(Slot(n, k));
    }

    // ---- leaving ------------------------------------------------------------------------------

    bool IPointerHandler.CanReceivePointer => true;

    void IPointerHandler.OnPointerClick(Vector2 world) => OnPressed();

    public void OnPressed()
    {
        if (TokensOnMe.Count == 0) return;
        Token? choosable = null;
        foreach (var t in TokensOnMe)
            if (t.AllowUseThisToken && t.IsOnRestPoint) { choosable = t; break; }
        if (choosable is null) return;
        // The rules say which of the box's tokens here leaves: the one that came first.
        var n = Tavrolo.Rules.GameRules.ChosenThroughRestPoint(in levelManager.RuleState, choosable.TokenNumber);
        var leaving = n is >= 1 and <= 4 ? choosable.PlayerHandler.tokens[n - 1] : choosable;
        // The computer's tokens in a computer game leave only by the computer's own choice; whoever rolled chooses
        // (a player moving for his partner chooses the partner's tokens).
        var roller = levelManager.playerhandler ?? leaving.PlayerHandler;
        if (levelManager.multiplayerManager is { OfflineBots: true } && roller.bot.Enabled && !FromComputer)
            return;
        if (levelManager.isOnline)
        {
            if (!levelManager.MayMoveNow(roller)) return;
            MoveTokenFromRestPointForMeThenTellServerToMoveToOtherClients(Name, leaving.Name);
            return;
        }
        foreach (var rest in levelManager.RestPoints)
            if (rest.Name == Name) rest.DoAfterPressing(leaving.Name);
    }

    /// <summary>Set while the computer or the single-token auto-move touches the rest point.</summary>
    internal bool FromComputer;

    /// <summary>Touch the rest point on the player's behalf.</summary>
    public void PressFor()
    {
        FromComputer = true;
        try { OnPressed(); }
        finally { FromComputer = false; }
    }

    /// <summary>The token leaves this rest point (offline at once; online when the server relays it, the own request
    /// included).</summary>
    public void DoAfterPressing(string tokenName)
    {
        levelManager.NoteRelay($"rest point {Name} {tokenName}{(movedAlrready ? " (own)" : "")}");
        movedAlrready = false;
        MoveNamedTokenOut(tokenName);
    }

    private void MoveNamedTokenOut(string tokenName)
    {
        if (levelManager.playerhandler is not { } box) return;
        // The token leaves this square when its walk starts.
        foreach (var t in box.Mover.tokens)
            if (t.Name == tokenName && TokensOnMe.Contains(t)) t.clickedWhenOnRestPointForMe();
    }

    /// <summary>The acting client takes a token out of this rest point: a request to the server; the token leaves
    /// when the server relays it.</summary>
    public void MoveTokenFromRestPointForMeThenTellServerToMoveToOtherClients(string restPointName, string tokenName)
    {
        levelManager.NoteRelay($"own rest point {restPointName} {tokenName} asked");
        foreach (var rest in levelManager.RestPoints)
        {
            if (rest.Name != restPointName) continue;
            rest.movedAlrready = true;
            movedAlrready = true;
        }
        levelManager.onlineRelay?.CmdTellServerToMoveTokenFromRestPoint(restPointName, tokenName);
    }

    public void MoveTokensOutOfRestPoint(Token token)
    {
        token.SetTouch(true);
        token.SetPictureTouchable(true);
        token.SceneObject.LocalScale = Vector3.One;
        TokensOnMe.Remove(token);
        ArrangeTokensAfterLeavingRestpoint();
    }

    public void ArrangeTokensAfterLeavingRestpoint()
    {
        if (TokensOnMe.Count == 0) return;
        LayOut();
    }
}
