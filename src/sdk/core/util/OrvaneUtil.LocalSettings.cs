namespace Orvane;

public static partial class OrvaneUtil
{
    /// <summary>
    /// One property of "orvane.local.settings.json" (current directory first, then the temporary directory), for
    /// pointing a development build at a local server: "" when there is no file or it is empty, none when the key is missing.
    /// A file that is not valid JSON raises the decoding error.
    /// </summary>
    public static string? GetLocalSettingsFileProperty(string propertyKey)
        => GetLocalSettingsFileProperty(propertyKey, Directory.GetCurrentDirectory(), Path.GetTempPath());

    internal static string? GetLocalSettingsFileProperty(string propertyKey, params string[] searchDirectories)
    {
        string? path = searchDirectories.Select(d => Path.Combine(d, _localSettingsFileName)).FirstOrDefault(File.Exists);
        if (path == null) return "";

        string text = ReadAllFileText(path);
        if (string.IsNullOrEmpty(text)) return "";

        var properties = OrvaneSerializer.Current.DeserializeObject<Dictionary<string, object?>>(text);
        if (properties == null || !properties.TryGetValue(propertyKey, out object? value)) return null;
        return value == null ? null : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
