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

    /// <summary>Whether the address's query or fragment holds a "token" parameter.</summary>
    public static bool CarriesToken(string url) => WithoutToken(url) != url;

    /// <summary>
    /// The address with every "token" parameter of its query left out (and its fragment, should that name one).
    /// </summary>
    public static string WithoutToken(string url)
    {
        var hash = url.IndexOf('#');
        var fragment = hash < 0 ? "" : url[hash..];
        var beforeFragment = hash < 0 ? url : url[..hash];
        var question = beforeFragment.IndexOf('?');
        var removed = false;
        var kept = new List<string>();
        if (question >= 0)
            foreach (var part in beforeFragment[(question + 1)..].Split('&'))
            {
                var eq = part.IndexOf('=');
                if (IsToken(eq < 0 ? part : part[..eq])) removed = true;
                else if (part.Length > 0) kept.Add(part);
            }
        if (fragment.Contains("token", StringComparison.OrdinalIgnoreCase))
        {
            removed = true;
            fragment = "";
        }
        if (!removed) return url;
        var path = question < 0 ? beforeFragment : beforeFragment[..question];
        return path + (kept.Count > 0 ? "?" + string.Join('&', kept) : "") + fragment;
    }

    static bool IsToken(string name)
    {
        try { return Uri.UnescapeDataString(name).Trim().Equals("token", StringComparison.OrdinalIgnoreCase); }
        catch (UriFormatException) { return false; }
    }
}
