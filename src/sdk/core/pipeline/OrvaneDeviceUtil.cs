using Orvane.Models;

namespace Orvane;

/// <summary>Per-user server settings recorded after a login-type result.</summary>
public static class OrvaneDeviceUtil
{
    public static bool _needsAttribution;
    public static bool _gatherDeviceInfo;
    public static bool _gatherScreenTime;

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
