namespace Orvane;

/// <summary>
/// Escaping of values that operations insert into call addresses: ids become single path segments and
/// query values, so a value holding "/", "?", "&amp;" or "#" cannot change which endpoint is called.
/// Ordinary ids (letters, digits, ".", "-", "_", "~") come out unchanged.
/// </summary>
public static class ApiPath
{
    public static string Segment(string? value) => Uri.EscapeDataString(value ?? "");

    public static string QueryValue(string? value) => Uri.EscapeDataString(value ?? "");
}
