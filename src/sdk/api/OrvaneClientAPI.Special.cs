namespace Orvane;

public static partial class OrvaneClientAPI
{
    /// <summary>True when the link's scheme, host and port are exactly those of the configured API base.</summary>
    internal static bool IsApiOrigin(string? link)
    {
        if (string.IsNullOrEmpty(link) || !Uri.TryCreate(link, UriKind.Absolute, out var target)) return false;
        var apiBase = OrvaneSettings.GetFullURL("", null, OrvaneSettings.staticSettings);
        if (!Uri.TryCreate(apiBase, UriKind.Absolute, out var origin)) return false;
        return string.Equals(target.Scheme, origin.Scheme, StringComparison.OrdinalIgnoreCase)
               && string.Equals(target.Host, origin.Host, StringComparison.OrdinalIgnoreCase)
               && target.Port == origin.Port;
    }
}
