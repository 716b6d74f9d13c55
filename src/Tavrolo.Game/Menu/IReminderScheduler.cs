namespace Tavrolo.Game.Menu;

/// <summary>The reminder notification's scheduler, as the settings' switch drives it.</summary>
public interface IReminderScheduler
{
    /// <summary>Schedules a reminder when notifications are on; cancels everything when they are off.</summary>
    void initialize();

    /// <summary>Cancels every notification of the game: shown, scheduled, all.</summary>
    void CancelAllNotifications();
}
