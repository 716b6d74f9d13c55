using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The settings: four switches, each an "On" and an "Off" control of which one shows.</summary>
public static class SettingsScreen
{
    public const string HandlerObjectName = "SettingHandler";

    /// <summary>Builds the hidden settings screen and its handler (outside the menu's root, so the board can still
    /// ask it while a game runs); the handler wakes, reading the switches, before this returns.</summary>
    public static SettingHandler Compose(MenuSceneParts parts)
    {
        var holder = new SceneObject(HandlerObjectName);
        holder.SetActive(false);
        var settings = holder.AddComponent<SettingHandler>();
        settings.GameMusic = parts.Handler.GameMusic;

        var screen = MenuScreens.FullScreen(parts.Root, "SettingCanvasPanel", MenuArt.Background);
        MenuScreens.TitleBar(screen, "Settings", "SettingsBackBt", settings.DisableSettingPanel);
        var card = Ui.Panel(screen, "Card", new Vector2(0, 40), new Vector2(640, 640), MenuArt.Card(640, 640));

        (settings.MusicOnBt, settings.MusicOffBt) = Switch(card, "Music", "Music", 210, settings.MusicBtPressed);
        (settings.soundOnBt, settings.SoundOffBt) = Switch(card, "Sound", "Sound effects", 70, settings.TurnSoundOnOrOff);
        (settings.VibrationOnBt, settings.VibrationOffBt) = Switch(card, "Vibration", "Vibration", -70, settings.VirtaionBtPressed);
        (settings.NotificationOnBt, settings.NotificationOffBt) = Switch(card, "Notification", "Daily reminders", -210,
            settings.NotificationBtPressed);
        // In a wide window the four switches stand two by two on a wide card, at their upright size.
        WideScreen.For(screen, (wide, canvas) =>
        {
            var bar = WideScreen.BarHeight(canvas.Y);
            var size = new Vector2(1240, 340);
            wide.Reshape(card, size, MenuArt.Card);
            wide.Put(card, new Vector2(0, -bar / 2), MathF.Min(1f, (canvas.X - 30) / size.X));
            string[] rows = ["MusicRow", "SoundRow", "VibrationRow", "NotificationRow"];
            for (var i = 0; i < rows.Length; i++) wide.Put(card.Find(rows[i])!, new Vector2(i % 2 == 0 ? -305 : 305, i < 2 ? 75 : -75));
        }, card);
        screen.SetActive(false);
        settings.SettingCanvasPanel = screen;

        parts.Controls["SettingsBt"].AddListener(settings.EnableSettingPanel);
        holder.SetActive(true);
        return settings;
    }

    /// <summary>A row: the switch's name and its two controls on the same spot, the "On" one shown.</summary>
    private static (SceneObject On, SceneObject Off) Switch(SceneObject card, string key, string caption, float y, Action toggle)
    {
        var row = Ui.Group(card, key + "Row", new Vector2(0, y), new Vector2(580, 110));
        Ui.Label(row, "Caption", caption, new Vector2(-90, 0), new Vector2(380, 70), 38, MenuArt.Ink, TextAnchor.MiddleLeft, bold: true);
        var on = Ui.Button(row, key + "OnBt", "On", new Vector2(200, 0), new Vector2(170, 84), MenuArt.Look(MenuButtonStyle.Green), toggle);
        var off = Ui.Button(row, key + "OffBt", "Off", new Vector2(200, 0), new Vector2(170, 84), MenuArt.Look(MenuButtonStyle.Small), toggle);
        off.SceneObject.SetActive(false);
        return (on.SceneObject, off.SceneObject);
    }
}
