using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The menu's passing notices: the daily gift and the advert reward. They let touches through, sit above the
/// play buttons, and give way to any dialog opened after them.</summary>
public static class MenuNotices
{
    /// <summary>Where the notices sit: under the title and the balances, above the play buttons.</summary>
    private const float NoticeY = 330;

    public static void Compose(SceneObject overlays, MenuScreenHandler handler)
    {
        var gift = Ui.Panel(overlays, "AddingCoinsPanel", new Vector2(0, NoticeY), new Vector2(560, 110), MenuArt.Card(560, 110), catchesTouches: false);
        Ui.Picture(gift, "Coin", new Vector2(-220, 0), new Vector2(72, 72), MenuArt.Coin);
        Ui.Label(gift, "Text", $"Daily gift: +{handler.DailyCoins} gold", new Vector2(40, 0), new Vector2(440, 70), 36, MenuArt.Ink, bold: true);
        gift.AddComponent<NoticeGivesWay>();
        gift.SetActive(false);
        handler.AddingCoinsPanel = gift;

        var reward = Ui.Panel(overlays, "GetCoinsCanvasPanel", new Vector2(0, NoticeY), new Vector2(600, 150), MenuArt.Card(600, 150), catchesTouches: false);
        Ui.Picture(reward, "Coin", new Vector2(-240, 0), new Vector2(72, 72), MenuArt.Coin);
        Ui.Label(reward, "Text", $"+{MenuScreenHandler.AdvertCoinReward} gold!", new Vector2(40, 25), new Vector2(480, 60), 38, MenuArt.Ink,
            bold: true);
        Ui.Label(reward, "Detail", "Thanks for watching today's adverts", new Vector2(40, -35), new Vector2(480, 50), 26, MenuArt.Ink);
        reward.AddComponent<NoticeGivesWay>();
        reward.SetActive(false);
        handler.GetCoinsCanvasPanel = reward;
    }
}
