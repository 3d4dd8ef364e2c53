namespace Orvane;

/// <summary>
/// Escaping of values that operations insert into call addresses: ids become single path segments and
/// query values, so a value holding "/", "?", "&amp;" or "#" cannot change which endpoint is called.
/// Ordinary ids (letters, digits, ".", "-", "_", "~") come out unchanged.
/// </summary>
public static class ApiPath
{
    /// <summary>
    /// An id escaped for one path segment, so it cannot add segments or a query to the call's address.
    /// </summary>
    public static string Segment(string? value) => Uri.EscapeDataString(value ?? "");

    /// <summary>A value escaped for the query of a call's address.</summary>
    public static string QueryValue(string? value) => Uri.EscapeDataString(value ?? "");

    /// <summary>
    /// True when a segment of the path part is "." or "..". Escaping cannot help there: address parsers
    /// fold such a segment (even written "%2E%2E") into its neighbours, so the call would reach another endpoint.
    /// </summary>
    public static bool HasDotSegment(string path)
    {
        var query = path.IndexOf('?');
        var pathPart = query < 0 ? path : path[..query];
        foreach (var segment in pathPart.Split('/'))
            if (segment is "." or "..") return true;
        return false;
    }
}
