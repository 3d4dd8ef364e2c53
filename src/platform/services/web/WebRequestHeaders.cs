namespace Valto;

/// <summary>
/// A fixed set of request headers that many requests can share: a burst of calls to one server mostly sends the
/// same ones, and a copy each would be kept alive by every request waiting for its turn.
/// </summary>
public sealed class WebRequestHeaders
{
    internal readonly KeyValuePair<string, string>[] Pairs;

    /// <summary>The headers in the order given; a later one replaces an earlier one of the same name in any letter case.</summary>
    public WebRequestHeaders(IEnumerable<KeyValuePair<string, string>> headers)
    {
        ArgumentNullException.ThrowIfNull(headers);
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var (name, value) in headers)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            ArgumentNullException.ThrowIfNull(value);
            var at = pairs.FindIndex(p => string.Equals(p.Key, name, StringComparison.OrdinalIgnoreCase));
            if (at >= 0) pairs.RemoveAt(at);
            pairs.Add(new(name, value));
        }
        Pairs = pairs.ToArray();
    }

    /// <summary>How many headers the set holds.</summary>
    public int Count => Pairs.Length;

    /// <summary>The header at a place, in the order given.</summary>
    public KeyValuePair<string, string> this[int index] => Pairs[index];
}
