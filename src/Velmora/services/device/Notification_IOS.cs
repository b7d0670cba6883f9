namespace Velmora;

/// <summary>The local-notification hooks of iOS. Nothing in the game schedules a notification, so they do no work.</summary>
public static class Notification_IOS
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
