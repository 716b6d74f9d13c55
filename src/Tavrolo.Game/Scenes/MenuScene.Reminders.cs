using Tavrolo.Game.Ads;
using Tavrolo.Platform;

namespace Tavrolo.Game.Scenes;

// The reminder schedulers of the menu; every menu replaces the pending reminder.
public static partial class MenuScene
{
    private static void ComposeReminders(SceneObject root)
    {
        var holder = new SceneObject("MobileNotifications", root);
        var android = holder.AddComponent<MobileNotificationsAndroid>();
        holder.AddComponent<MobileNotificationsIos>();
        if (!root.Engine.IsBatchMode) android.initialize();
    }
}
