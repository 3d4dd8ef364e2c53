namespace Orvane.Models;

/// <summary>Which parts of a profile a friend list includes.</summary>
public class PlayerProfileViewConstraints : OrvaneBaseModel
{
    /// <summary>Include the picture's address.</summary>
    public bool ShowAvatarURL;
    /// <summary>Include the end of a ban.</summary>
    public bool ShowBannedUntil;
    /// <summary>Include the campaign attributions.</summary>
    public bool ShowCampaignAttributions;
    /// <summary>Include the contact e-mail addresses.</summary>
    public bool ShowContactEmailAddresses;
    /// <summary>Include when the account was made.</summary>
    public bool ShowCreated;
    /// <summary>Include the display name.</summary>
    public bool ShowDisplayName;
    /// <summary>Include the experiments the player takes part in.</summary>
    public bool ShowExperimentVariants;
    /// <summary>Include the last login time.</summary>
    public bool ShowLastLogin;
    /// <summary>Include the linked accounts.</summary>
    public bool ShowLinkedAccounts;
    /// <summary>Include the locations.</summary>
    public bool ShowLocations;
    /// <summary>Include the memberships.</summary>
    public bool ShowMemberships;
    /// <summary>Include where the account was made.</summary>
    public bool ShowOrigination;
    /// <summary>Include the push notification registrations.</summary>
    public bool ShowPushNotificationRegistrations;
    /// <summary>Include the statistics.</summary>
    public bool ShowStatistics;
    /// <summary>Include the tags.</summary>
    public bool ShowTags;
    /// <summary>Include the total spent, in US dollars.</summary>
    public bool ShowTotalValueToDateInUsd;
    /// <summary>Include the totals spent per currency.</summary>
    public bool ShowValuesToDate;
}
