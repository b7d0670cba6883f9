namespace Velmora;

/// <summary>The local-notification hooks of Android. Nothing in the game schedules a notification, so they do no work.</summary>
public static class Notification_Android
{
    public static void Init()
    {
    }

    public static void TrackClickedNotification()
    {
    }

    public static void RegisterDefaultNotifications()
    {
    }
}
