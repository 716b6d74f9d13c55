/*
 * Builds two hidden cards, one for the daily gift and one for the advert reward, and hands each to
 * the menu's handler through a field. Both are centred on the same spot, so they would overlap if
 * shown together. Positions inside a card count from its centre with y upward, unlike the painters
 * in MenuArt.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The menu's passing notices: the daily gift and the advert reward. They let touches through.</summary>
public static class MenuNotices
{
    public static void Compose(SceneObject overlays, MenuScreenHandler handler)
    {
        var gift = Ui.Panel(overlays, "AddingCoinsPanel", new Vector2(0, 80), new Vector2(560, 230), MenuArt.Card(560, 230), catchesTouches: false);
        Ui.Picture(gift, "Coin", new Vector2(0, 55), new Vector2(80, 80), MenuArt.Coin);
        // The amount is read once, while composing; a later change to DailyCoins does not reach
        // this label by itself.
        Ui.Label(gift, "Text", $"Daily gift: +{handler.DailyCoins} gold", new Vector2(0, -45), new Vector2(520, 70), 38, MenuArt.Ink, bold: true);
        gift.SetActive(false);
        handler.AddingCoinsPanel = gift;

        var reward = Ui.Panel(overlays, "GetCoinsCanvasPanel", new Vector2(0, 80), new Vector2(600, 260), MenuArt.Card(600, 260), catchesTouches: false);
        Ui.Picture(reward, "Coin", new Vector2(0, 70), new Vector2(80, 80), MenuArt.Coin);
        Ui.Label(reward, "Text", $"+{MenuScreenHandler.AdvertCoinReward} gold!", new Vector2(0, -15), new Vector2(540, 60), 40, MenuArt.Ink,
            bold: true);
        Ui.Label(reward, "Detail", "Thanks for watching today's adverts", new Vector2(0, -80), new Vector2(540, 50), 28, MenuArt.Ink);
        reward.SetActive(false);
        handler.GetCoinsCanvasPanel = reward;
    }
}
