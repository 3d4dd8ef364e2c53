namespace Orvane.Models;

public enum PushNotificationPlatform
{
    ApplePushNotificationService = 0,
    GoogleCloudMessaging = 1,
}
