using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>
/// One of a box's four tokens: where it is (spawn, track, home column, finished), whether it may be chosen now,
/// and its touch. The token stands on a waypoint by being held by it (the waypoint's object is its parent); the
/// waypoint's name is how the turn engine finds where it is.
/// </summary>
public sealed class Token : Component, IPointerHandler
{
    public int TokenNumber;
    public PlayerHandler PlayerHandler = null!;
    public bool InsideSpawnLocation = true;
    public bool InsideHomeEnd;
    public bool finished;
    public int StepsLeftToEnd;
    public bool LimitCrossed;
    public bool IsOnRestPoint;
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
        IsOnRestPoint = false;
        levelManager.IsMyTurn = false;
        var keyword = MoveKeyword();
        if (levelManager.isOnline) PlayerHandler.WhichTokenToMoveforMeWhenOnRetPointOnline(TokenNumber, keyword);
        else PlayerHandler.MovetokenOffline(TokenNumber, keyword);
        PlayerHandler.DisabletouchOnAllTokens();
        levelManager.IsMyTurn = false;
    }

    private string MoveKeyword() => InsideSpawnLocation ? "outOfSpawn" : InsideHomeEnd ? "insideHome" : "normal";

    private void SendMove(string keyword)
    {
        if (levelManager.isOnline) PlayerHandler.WhichTokenToMoveforMe(TokenNumber, keyword);
        else PlayerHandler.MovetokenOffline(TokenNumber, keyword);
    }

    // ---- movability ------------------------------------------------------------------------------

    public void checkingIfIcanMoveOffline(int steps) => CheckIfICanMove(steps, online: false);

    public void checkingIfIcanMoveOnline(int steps) => CheckIfICanMove(steps, online: true);

    private void CheckIfICanMove(int steps, bool online)
    {
        if (finished) return;
        var lm = levelManager;
        var canMove = RouteRule.CanMove(InsideSpawnLocation, InsideHomeEnd, finished, StepsLeftToEnd, steps);
        // A six, or a token in its home column, leaves the die with the box while it chooses.
        var fullForm = steps == 6 || InsideHomeEnd;
        if (!canMove)
        {
            DisableTouchOnToken();
            SetTouch(false);
            if (online) PlayerHandler.MovetokenOnline(TokenNumber, "cantMove");
            else PlayerHandler.MovetokenOffline(TokenNumber, "cantMove");
            return;
        }
        if (lm.IsMyTurn)
        {
            AllowUseThisToken = true;
            if (fullForm)
            {
                if (online) lm.multiplayerManager?.SelectPlayerToAllowDiceRollOnline(lm.whichPlayerTurn);
                else lm.multiplayerManager?.SelectPlayerToAllowDiceRollOffline(lm.whichPlayerTurn);
            }
        }
        SetHighlight(true);
        // A token held by a rest point is chosen through the rest point.
        SetTouch(!IsOnRestPoint && !PlayedByComputer);
    }

    // The computer's tokens in a computer game are not for the player's fingers.
    private bool PlayedByComputer => PlayerHandler.bot is { Enabled: true } && levelManager.multiplayerManager is { OfflineBots: true };

    /// <summary>What this token's move with the present die value would lead to (the no-stack re-roll reads it).</summary>
    public CanDoStatus checkingDoStatus()
    {
        if (finished || InsideSpawnLocation) return CanDoStatus.normal;
        var destination = levelManager.DestinationOf(this, levelManager.Steps);
        if (destination is null) return CanDoStatus.normal;
        if (destination.Tag is WaypointTags.Rest or WaypointTags.Finish) return CanDoStatus.normal;
        var first = Waypoints.TokensOn(destination).FirstOrDefault();
        if (first is null) return CanDoStatus.normal;
        return first.SceneObject.Tag == SceneObject.Tag ? CanDoStatus.stack : CanDoStatus.kill;
    }

    // ---- state changes ---------------------------------------------------------------------------

    public void Finished()
    {
        PlayerHandler.RemoveToken();
        finished = true;
    }

    /// <summary>Back to spawn after a capture: on the spawn slot, on no waypoint.</summary>
    public void ResetMe()
    {
        InsideHomeEnd = false;
        InsideSpawnLocation = true;
        LimitCrossed = false;
        StepsLeftToEnd = 0;
        IsOnRestPoint = false;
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
