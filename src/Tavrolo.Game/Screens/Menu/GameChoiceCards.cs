using System.Numerics;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>
/// The first page of a set-up that offers a coin game and a rupee game: two cards, the rupee one with its advert
/// button, the games left today and a "?" for the rules. The computer and the online set-up share it.
/// </summary>
internal static class GameChoiceCards
{
    /// <summary>One card: its object name, its texts, its play control's name and what the control does.</summary>
    public readonly record struct Card(string Name, string Title, string Detail, string PlayName, Action Play);

    /// <summary>Builds both cards on <paramref name="screen"/>; returns them (a wide window arranges them side by side),
    /// the rupee card's play control and the label of the games left today, which the set-up keeps.</summary>
    public static (SceneObject Coins, SceneObject Rupee, Button RupeePlay, Text Chances) Compose(SceneObject screen, Card coins, Card rupee, string infoName, Action showInfo)
    {
        var coinCard = Ui.Panel(screen, coins.Name, new Vector2(0, 190), new Vector2(640, 330), MenuArt.Card(640, 330));
        Ui.Label(coinCard, "Title", coins.Title, new Vector2(0, 105), new Vector2(580, 60), 44, MenuArt.Ink).Bold = true;
        Ui.Label(coinCard, "Detail", coins.Detail, new Vector2(0, 40), new Vector2(580, 50), 30, MenuArt.Ink);
        Ui.Button(coinCard, coins.PlayName, "Play for Coins", new Vector2(0, -75), new Vector2(380, 100), MenuArt.Look(MenuButtonStyle.Orange), fontSize: 38)
            .AddListener(coins.Play);

        var rupeeCard = Ui.Panel(screen, rupee.Name, new Vector2(0, -210), new Vector2(640, 400), MenuArt.Card(640, 400));
        Ui.Label(rupeeCard, "Title", rupee.Title, new Vector2(0, 140), new Vector2(580, 60), 44, MenuArt.Ink).Bold = true;
        Ui.Label(rupeeCard, "Detail", rupee.Detail, new Vector2(0, 80), new Vector2(580, 50), 30, MenuArt.Ink);
        var play = Ui.Button(rupeeCard, rupee.PlayName, "Watch & Play", new Vector2(0, -10), new Vector2(380, 100), MenuArt.Look(MenuButtonStyle.Green), fontSize: 38);
        play.AddListener(rupee.Play);
        Ui.Label(rupeeCard, "ChancesLabel", "Games left today:", new Vector2(-40, -110), new Vector2(360, 50), 30, MenuArt.Ink, TextAnchor.MiddleRight);
        var chances = Ui.Label(rupeeCard, "NumofGamePlayChances", "0", new Vector2(200, -110), new Vector2(80, 50), 34, Color.Hex("#c1121f"), TextAnchor.MiddleLeft);
        chances.Bold = true;
        Ui.Button(rupeeCard, infoName, "?", new Vector2(260, 150), new Vector2(70, 70), MenuArt.Look(MenuButtonStyle.Blue), fontSize: 36)
            .AddListener(showInfo);
        return (coinCard, rupeeCard, play, chances);
    }
}
