using Orvane.Json;

namespace Orvane.Models;

/// <summary>The player's unread notifications, which the backend now counts as read.</summary>
public class GetPlayerNotificationsResult : OrvaneResultCommon
{
    /// <summary>The notifications, oldest first.</summary>
    [JsonProperty("notifications")]
    public List<Notification>? Notifications;
}
