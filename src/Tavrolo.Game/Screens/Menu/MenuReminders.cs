using Tavrolo.Game.Ads;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The menu's reminder schedulers; the settings (which wake later) run them, so every menu replaces the
/// pending reminder.</summary>
public static class MenuReminders
{
    public static MobileNotificationsAndroid Compose(SceneObject root)
    {
        var holder = Ui.Group(root, "MobileNotifications");
        var android = holder.AddComponent<MobileNotificationsAndroid>();
        holder.AddComponent<MobileNotificationsIos>();
        return android;
    }
}
