using Orvane.Json;

namespace Orvane.Models;

public class GetPlayerNotificationsResult : OrvaneResultCommon
{
    [JsonProperty("notifications")]
    public List<Notification>? Notifications;
}
