namespace Orvane.Models;

/// <summary>A device's registration for push notifications.</summary>
public class PushNotificationRegistrationModel : OrvaneBaseModel
{
    /// <summary>The push service's address of the device.</summary>
    public string? NotificationEndpointARN;
    /// <summary>The push service.</summary>
    public PushNotificationPlatform? Platform;
}
