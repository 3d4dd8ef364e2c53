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
}
