using Orvane.Models;

namespace Orvane;

/// <summary>Per-user server settings recorded after a login-type result.</summary>
public static class OrvaneDeviceUtil
{
    /// <summary>Whether the backend asked for install attribution for this player, after the last login.</summary>
    public static bool _needsAttribution;
    /// <summary>Whether the backend asked for device reports for this player, after the last login.</summary>
    public static bool _gatherDeviceInfo;
    /// <summary>
    /// Whether the backend asked for focus (screen time) reports for this player, after the last login.
    /// </summary>
    public static bool _gatherScreenTime;

    /// <summary>Records the player's server settings from a login-type result; other results change nothing.</summary>
    public static void OnOrvaneLogin(OrvaneResultCommon? result, OrvaneAPISettings? settings, IOrvaneInstanceAPI? instanceAPI)
    {
        switch (result)
        {
            case LoginResult login:
                _OnOrvaneLogin(login.SettingsForUser, login.OrvaneId, login.EntityToken?.Entity?.Id, login.EntityToken?.Entity?.Type, settings, instanceAPI);
                break;
            case RegisterOrvaneUserResult register:
                _OnOrvaneLogin(register.SettingsForUser, register.OrvaneId, register.EntityToken?.Entity?.Id, register.EntityToken?.Entity?.Type, settings, instanceAPI);
                break;
        }
    }

    /// <summary>Records the player's server settings; none given turns all three off.</summary>
    public static void _OnOrvaneLogin(UserSettings? settingsForUser, string? orvaneId, string? entityId, string? entityType,
        OrvaneAPISettings? settings, IOrvaneInstanceAPI? instanceAPI)
    {
        _needsAttribution = _gatherDeviceInfo = _gatherScreenTime = false;
        if (settingsForUser == null) return;
        _needsAttribution = settingsForUser.NeedsAttribution;
        _gatherDeviceInfo = settingsForUser.GatherDeviceInfo;
        _gatherScreenTime = settingsForUser.GatherFocusInfo;
    }
}
