using Tavrolo.Game.BoardView;
using Tavrolo.Platform;

namespace Tavrolo.Game.Match;

/// <summary>
/// One placement bar of the winner panel: the place, the player's photo, name and turn number, the won mark and,
/// on the first-place bar, the prize badge. Filling the first-place bar settles the winner's reward.
/// </summary>
public sealed class PlayerPosition : Component
{
    /// <summary>The turn number shown on the bar; 0 while the place is empty.</summary>
    public int playerId;

    public Text? NameText;
    public Image? Dp;

    /// <summary>Layout value: this is the first-place bar.</summary>
    public bool isFirstPositionBar;

    /// <summary>The place this bar shows (1 to 4).</summary>
    public int Place;

    /// <summary>The line under the name: what the player won or lost, written when the panel opens.</summary>
    public Text? TurnText;
    public SceneObject? WonMark;

    /// <summary>"Team 1" or "Team 2" under the place in a game of two against two.</summary>
    public Text? TeamText;
    public SceneObject? GoldBadge;
    public Text? GoldBadgeText;
    public SceneObject? RupeeBadge;
    public Text? RupeeBadgeText;

    /// <summary>Where the winner's reward is settled once the first place is filled.</summary>
    public LevelManager? levelManager;

    /// <summary>The bar has been filled with a player.</summary>
    public bool IsFilled => playerId > 0;

    /// <summary>Copies the name and the photo of the player's panel, with the turn number.</summary>
    public void SetInfo(string name, int turnNumber, BoxInfo? panel)
    {
        playerId = turnNumber;
        if (NameText is not null) NameText.Content = name ?? "";
        if (Dp is not null && panel?.dp?.Picture is { } photo) Dp.Picture = photo;
        if (TurnText is not null) TurnText.Content = "";
        WonMark?.SetActive(isFirstPositionBar);
        if (isFirstPositionBar) setWinner(turnNumber);
    }

    /// <summary>The first place is taken: the turn engine settles the reward of this game's mode.</summary>
    public void setWinner(int turnNumber) => levelManager?.setWinner(turnNumber, this);

    /// <summary>Shows the prize badge of the game type on the first-place bar: gold, rupees, or none (a local game).</summary>
    public void ShowPrize(PrizeBadge badge, string amount)
    {
        GoldBadge?.SetActive(badge == PrizeBadge.Gold);
        RupeeBadge?.SetActive(badge == PrizeBadge.Rupee);
        if (badge == PrizeBadge.Gold && GoldBadgeText is not null) GoldBadgeText.Content = amount;
        if (badge == PrizeBadge.Rupee && RupeeBadgeText is not null) RupeeBadgeText.Content = amount;
    }
}

public enum PrizeBadge { None, Gold, Rupee }
