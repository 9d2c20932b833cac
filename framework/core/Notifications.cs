using Platform;

namespace Halvek;

/// <summary>The "[notifications]" subsystem: local notifications shown by the desktop, scheduled ahead.</summary>
public class Notifications : Behaviour
{
    public const int APP_NOTIFICATION_ID = 8000;

    static bool initialized;

    public void SystemInit(SceneObject sett) { }

    // scheduled ones are shown while the game runs; those that came due while it was closed, at the next start
    protected override void Update() => LocalNotifications.DeliverDue();

    public static void Initialize() => initialized = true;

    public static bool IsInitialized => initialized;

    /// <summary>Schedules a notification <paramref name="time"/> seconds from now; returns its id.</summary>
    public int ScheduleNotification(int time, string title, string description)
    {
        if (!initialized) Initialize();
        return LocalNotifications.Schedule(time, title, description);
    }

    public void CancelNotification(int id)
    {
        if (!initialized) Initialize();
        LocalNotifications.Cancel(id);
    }

    public void CancelAllNotifications()
    {
        if (!initialized) Initialize();
        LocalNotifications.CancelAll();
    }

    internal static void ResetProcessState() => initialized = false;
}
