namespace Orvane.Models;

/// <summary>The push service a device is registered with.</summary>
public enum PushNotificationPlatform
{
    /// <summary>Apple's push service.</summary>
    ApplePushNotificationService = 0,
    /// <summary>Google's push service.</summary>
    GoogleCloudMessaging = 1,
}
