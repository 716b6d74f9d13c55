using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>
/// One of a box's four tokens on the screen: whether it may be chosen now, and its touch. Where it is (spawn, track,
/// home column, finished) is the rules' word; the token is shown standing on that square by being held by its
/// waypoint (the waypoint's object is its parent), or walking there.
/// </summary>
public sealed class Token : Component, IPointerHandler
{
    public int TokenNumber;
    public PlayerHandler PlayerHandler = null!;
    public bool AllowUseThisToken;
    public SceneObject? MyInsideSpawnPosition;

    /// <summary>The touch target, on only while the token may be chosen.</summary>
    public Button? button;

    /// <summary>The pulsing highlight shown while the token may be chosen.</summary>
    public Tavrolo.Game.BoardView.Animators.AutoScaleChanger? autoScaleChanger;

    /// <summary>The token's picture; it takes no touches while the token rests on a rest point.</summary>
    public Image? picture;

    public LevelManager levelManager = null!;

    public bool allowUseThisToken
    {
        get => AllowUseThisToken;
        set => AllowUseThisToken = value;
    }

    /// <summary>The object that holds the token: a waypoint, a spawn slot or a rest-point slot.</summary>
    public SceneObject? Holder => SceneObject.Parent;

    /// <summary>Where the rules have the token.</summary>
    public Tavrolo.Rules.TokenState RuleState => levelManager.TokenStateOf(PlayerHandler.BoxNumber, TokenNumber);

    /// <summary>In spawn, or back in spawn out of the game (its player left).</summary>
    public bool InsideSpawnLocation => RuleState is { Place: Tavrolo.Rules.Place.Spawn } or { Place: Tavrolo.Rules.Place.Finished, LimitCrossed: false };

    /// <summary>In its home column, or finished at its end.</summary>
    public bool InsideHomeEnd => RuleState is { Place: Tavrolo.Rules.Place.Home } or { Place: Tavrolo.Rules.Place.Finished, LimitCrossed: true };

    public bool finished => RuleState.Place == Tavrolo.Rules.Place.Finished;
    public int StepsLeftToEnd => RuleState.StepsLeftToEnd;
    public bool LimitCrossed => RuleState.LimitCrossed;

    /// <summary>On a rest point, where it is chosen through the rest point.</summary>
    public bool IsOnRestPoint => RuleState.OnRestPoint;

    // A token keeps facing the player however the board is turned.
    protected override void LateUpdate() => SceneObject.WorldRotation = 0;

    // ---- touch -------------------------------------------------------------------------------------

    bool IPointerHandler.CanReceivePointer => button is { Interactable: true } && AllowUseThisToken && !IsOnRestPoint;

    // A token is chosen as soon as the finger comes down on it.
    void IPointerHandler.OnPointerDown(Vector2 world) => Clicked();

    void IPointerHandler.OnPointerClick(Vector2 world) { }

    /// <summary>The player chose this token.</summary>
    public void Clicked()
    {
        if (!AllowUseThisToken) return;
        var lm = levelManager;
        lm.IsMyTurn = false;
        var keyword = MoveKeyword();
        if (InsideSpawnLocation) AllowUseThisToken = false;
        SendMove(keyword);
        PlayerHandler.DisabletouchOnAllTokens();
        lm.IsMyTurn = false;
    }

    /// <summary>The token leaves the rest point that held it (the rest point chose it).</summary>
    public void clickedWhenOnRestPointForMe()
    {
        levelManager.IsMyTurn = false;
        var keyword = MoveKeyword();
        if (levelManager.isOnline) PlayerHandler.WhichTokenToMoveforMeWhenOnRetPointOnline(TokenNumber, keyword);
        else PlayerHandler.MovetokenOffline(TokenNumber, keyword);
        PlayerHandler.DisabletouchOnAllTokens();
        levelManager.IsMyTurn = false;
    }

    /// <summary>The keyword of this token's move from where it stands.</summary>
    public string MoveKeyword() => InsideSpawnLocation ? "outOfSpawn" : InsideHomeEnd ? "insideHome" : "normal";

    private void SendMove(string keyword)
    {
        // Online the move goes out from the box whose turn it is, which may be moving its partner's tokens.
        if (levelManager.isOnline) (levelManager.playerhandler ?? PlayerHandler).WhichTokenToMoveforMe(TokenNumber, keyword);
        else PlayerHandler.MovetokenOffline(TokenNumber, keyword);
    }

    // ---- movability ------------------------------------------------------------------------------

    /// <summary>Shows whether the rules let this token move with the value that stands.</summary>
    public void ShowMovable(bool canMove, bool online)
    {
        if (finished) return;
        var lm = levelManager;
        // The server plays this board's own turn (its time ran out): no token is the finger's to choose.
        if (!canMove || (online && lm.ServerPlaysOwnTurn))
        {
            DisableTouchOnToken();
            SetTouch(false);
            return;
        }
        if (lm.IsMyTurn)
        {
            AllowUseThisToken = true;
            // A six, or a token in its home column, leaves the die with the box while it chooses.
            if (lm.Steps == 6 || InsideHomeEnd)
            {
                if (online) lm.multiplayerManager?.SelectPlayerToAllowDiceRollOnline(lm.whichPlayerTurn);
                else lm.multiplayerManager?.SelectPlayerToAllowDiceRollOffline(lm.whichPlayerTurn);
            }
        }
        SetHighlight(true);
        // A token held by a rest point is chosen through the rest point.
        SetTouch(!IsOnRestPoint && !PlayedByComputer);
    }

    // The computer's tokens in a computer game are not for the player's fingers. Whoever rolled chooses: a player
    // moving for his partner chooses the partner's tokens, even a computer partner's.
    private bool PlayedByComputer => (levelManager.playerhandler ?? PlayerHandler).bot is { Enabled: true }
                                     && levelManager.multiplayerManager is { OfflineBots: true };

    // ---- on the screen ---------------------------------------------------------------------------

    /// <summary>Back on its spawn slot after a capture.</summary>
    public void ResetMe()
    {
        if (MyInsideSpawnPosition is { } slot) HoldBy(slot);
    }

    public void DisableTouchOnToken()
    {
        AllowUseThisToken = false;
        SetHighlight(false);
        SceneObject.LocalScale = Vector3.One;
    }

    /// <summary>Turn the touch target on or off.</summary>
    public void SetTouch(bool on)
    {
        if (button is not null) button.Interactable = on;
    }

    public void SetHighlight(bool on)
    {
        if (autoScaleChanger is null) return;
        autoScaleChanger.SceneObject.SetActive(on);
        autoScaleChanger.Enabled = on;
    }

    /// <summary>Whether the token's picture catches touches.</summary>
    public void SetPictureTouchable(bool on)
    {
        if (picture is not null) picture.RaycastTarget = on;
    }

    /// <summary>Stand at the centre of <paramref name="holder"/> at its size; appended to its list of tokens.</summary>
    public void HoldBy(SceneObject holder)
    {
        SceneObject.SetParent(holder);
        SceneObject.LocalPosition = Vector3.Zero;
        SceneObject.LocalScale = Vector3.One;
    }
}
