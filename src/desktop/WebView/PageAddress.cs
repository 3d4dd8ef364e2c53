namespace Tavrin.Desktop;

/// <summary>Addresses as they may appear in texts that reach logs and reports.</summary>
public static class PageAddress
{
    /// <summary>The address without its query and fragment, where tokens travel.</summary>
    public static string WithoutQuery(string url)
    {
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    /// <summary>Whether the address's query or fragment holds a non-empty "token" parameter.</summary>
    public static bool CarriesToken(string url)
    {
        var cut = url.IndexOfAny(['?', '#']);
        if (cut < 0) return false;
        foreach (var part in url[(cut + 1)..].Split('&', '?', '#', ';'))
        {
            var eq = part.IndexOf('=');
            if (eq <= 0 || eq == part.Length - 1) continue;
            var name = Uri.UnescapeDataString(part[..eq]);
            if (name.Equals("token", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
