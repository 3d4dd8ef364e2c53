namespace Valto;

/// <summary>Turns a locale ("de_DE.UTF-8", "zh-Hant-TW", "pt-BR") into the language's English name in one upper-camel-case word.</summary>
public static class SystemLanguageNames
{
    /// <summary>The language name when the system language is not known.</summary>
    public const string Unknown = "Unknown";

    static readonly Dictionary<string, string> byCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["in"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean",
        ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["no"] = "Norwegian", ["nb"] = "Norwegian", ["nn"] = "Norwegian",
        ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian",
        ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian", ["sh"] = "SerboCroatian", ["sk"] = "Slovak",
        ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish",
        ["uk"] = "Ukrainian", ["vi"] = "Vietnamese", ["hi"] = "Hindi",
    };

    static readonly string[] traditionalChineseMarks = ["hant", "tw", "hk", "mo"];

    /// <summary>The English name, or "Unknown" for an empty, "C"/"POSIX" or unlisted locale.</summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return Unknown;
        // "de_DE.UTF-8@euro" → parts "de", "DE"
        var core = locale.Trim().Split('.', '@')[0];
        var parts = core.Split('-', '_');
        var language = parts[0];
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
            return parts.Skip(1).Any(p => traditionalChineseMarks.Contains(p, StringComparer.OrdinalIgnoreCase))
                ? "ChineseTraditional" : "ChineseSimplified";
        return byCode.TryGetValue(language, out var name) ? name : Unknown;
    }

    /// <summary>The system's language: LC_ALL, LC_MESSAGES or LANG when set (Unix), else the current UI culture.</summary>
    public static string Current()
    {
        if (!OperatingSystem.IsWindows())
        {
            foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value) return FromLocale(value);
            }
        }
        return FromLocale(System.Globalization.CultureInfo.CurrentUICulture.Name);
    }
}
