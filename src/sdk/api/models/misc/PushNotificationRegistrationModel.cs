namespace Orvane.Models;

public class PushNotificationRegistrationModel : OrvaneBaseModel
{
    public string? NotificationEndpointARN;
    public PushNotificationPlatform? Platform;
}
