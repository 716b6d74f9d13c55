using Tavrolo.Game.BoardView;

namespace Tavrolo.Game.Match;

/// <summary>The desk's part in the winner panel: a place's bar is filled from a player's panel.</summary>
public sealed partial class MultiplayerManager
{
    /// <summary>Puts the name and photo of <paramref name="panel"/> with <paramref name="playerIndex"/> on the bar of
    /// <paramref name="place"/> (1 to 4).</summary>
    public void setMyInfosInWinnerPanel(BoxInfo? panel, int place, int playerIndex) =>
        levelManager.WinCanvasPanel?.setMyInfosInWinnerPanel(panel, place, playerIndex);
}
