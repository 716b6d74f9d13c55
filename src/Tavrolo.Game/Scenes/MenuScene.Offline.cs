using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

public static partial class MenuScene
{
    /// <summary>
    /// The offline notice: a card where the logo stands, shown while the account has not loaded. It takes no touch,
    /// so the games under it stay playable.
    /// </summary>
    private static void BuildAccountOfflineNotice(SceneObject root, MenuScreenHandler handler)
    {
        var notice = Panel(root, "AccountOfflineNotice", new Vector2(660, 150), new Vector2(0, 318), MenuArt.Card(660, 150));
        notice.GetComponent<Image>()!.RaycastTarget = false;
        var title = Label(notice, "Title", MenuScreenHandler.AccountNotLoadedTitle, new Vector2(0, 40), new Vector2(620, 50), 30, MenuArt.Ink);
        title.Bold = true;
        title.ShrinkToFit = true;
        var detail = Label(notice, "Detail", MenuScreenHandler.AccountNotLoadedDetail, new Vector2(0, -22), new Vector2(620, 76), 24,
            Color.Hex("#4b5563"));
        detail.Wrap = true;
        notice.SetActive(false);
        handler.AccountOfflineNotice = notice;
        handler.AccountOfflineTitle = title;
        handler.AccountOfflineDetail = detail;
    }
}
