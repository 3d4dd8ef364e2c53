using System.Globalization;
using System.Text;
using Valto;

namespace Orvane;

/// <summary>Small helpers of the library: time stamps, text splitting, enumeration parsing and the local settings file.</summary>
public static partial class OrvaneUtil
{
    /// <summary>
    /// The local settings file for a development server, looked for in the current and the temporary folder.
    /// </summary>
    public const string _localSettingsFileName = "orvane.local.settings.json";

    /// <summary>Date-time formats tried in order when text is read as a date; entries 11 to 14 have a point between minutes and seconds.</summary>
    public static readonly string[] _defaultDateTimeFormats =
    {
        "yyyy-MM-ddTHH:mm:ss.FFFFFFZ",
        "yyyy-MM-ddTHH:mm:ss.FFFFZ",
        "yyyy-MM-ddTHH:mm:ss.FFFZ",
        "yyyy-MM-ddTHH:mm:ss.FFZ",
        "yyyy-MM-ddTHH:mm:ssZ",
        "yyyy-MM-dd HH:mm:ssZ",
        "yyyy-MM-dd HH:mm:ss.FFFFFF",
        "yyyy-MM-dd HH:mm:ss.FFFF",
        "yyyy-MM-dd HH:mm:ss.FFF",
        "yyyy-MM-dd HH:mm:ss.FF",
        "yyyy-MM-dd HH:mm:ss",
        "yyyy-MM-dd HH:mm.ss.FFFF",
        "yyyy-MM-dd HH:mm.ss.FFF",
        "yyyy-MM-dd HH:mm.ss.FF",
        "yyyy-MM-dd HH:mm.ss",
    };

    /// <summary>The index in the date formats of the one used for UTC time stamps.</summary>
    public const int DEFAULT_UTC_OUTPUT_INDEX = 2;
    /// <summary>The index in the date formats of the one used for local time stamps.</summary>
    public const int DEFAULT_LOCAL_OUTPUT_INDEX = 9;
    /// <summary>How date texts are parsed: round-trip, keeping their kind.</summary>
    public static readonly DateTimeStyles DateTimeStyles = DateTimeStyles.RoundtripKind;

    [ThreadStatic] private static StringBuilder? _readBuffer;

    /// <summary>The local time now, in the device's culture.</summary>
    public static string timeStamp => DateTime.Now.ToString(_defaultDateTimeFormats[DEFAULT_LOCAL_OUTPUT_INDEX], CultureInfo.CurrentCulture);

    /// <summary>The UTC time now, in the device's culture.</summary>
    public static string utcTimeStamp => DateTime.UtcNow.ToString(_defaultDateTimeFormats[DEFAULT_UTC_OUTPUT_INDEX], CultureInfo.CurrentCulture);

    /// <summary>
    /// Fills "{0}", "{1}", … in <paramref name="text"/> with the arguments; without arguments the text is kept as it
    /// is.
    /// </summary>
    public static string Format(string text, params object?[]? args)
    {
        if (args == null || args.Length == 0) return text;
        return string.Format(text, args);
    }

    /// <summary>The file's text read as UTF-8, or "" when the file does not exist.</summary>
    public static string ReadAllFileText(string filename)
    {
        if (!File.Exists(filename)) return "";
        StringBuilder sb = _readBuffer ??= new StringBuilder();
        sb.Clear();
        using (var reader = new StreamReader(filename, Encoding.UTF8, detectEncodingFromByteOrderMarks: false))
        {
            Span<char> chunk = stackalloc char[1024];
            int read;
            while ((read = reader.Read(chunk)) > 0)
                sb.Append(chunk[..read]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Splits on the separator; text after the last separator is dropped, so "a,b," gives a and b while "a,b" gives only a.
    /// </summary>
    /// <remarks>The offline score cache depends on the dropped tail: an entry is complete only once its closing separator is written.</remarks>
    public static List<string> StringToList(string? message, string separator)
    {
        if (string.IsNullOrEmpty(separator)) throw new ArgumentException("The separator must not be empty.", nameof(separator));
        var items = new List<string>();
        if (string.IsNullOrEmpty(message)) return items;

        // The running text is cut as soon as it ends with the separator, so the separator can only ever appear at its end.
        int start = 0;
        int at;
        while ((at = message.IndexOf(separator, start, StringComparison.Ordinal)) >= 0)
        {
            items.Add(message.Substring(start, at - start));
            start = at + separator.Length;
        }
        return items;
    }

    /// <summary>The enumeration member named exactly <paramref name="value"/>, else <paramref name="defaultValue"/>.</summary>
    public static T TryEnumParse<T>(string? value, T defaultValue) where T : struct, Enum
    {
        try
        {
            var parsed = (T)Enum.Parse(typeof(T), value!, ignoreCase: false);
            // Enum.Parse also takes numbers ("5" gives an undefined 5) and lists ("A, B"); only a member's own
            // name names a member.
            if (Array.IndexOf(Enum.GetNames(typeof(T)), value) < 0)
                throw new ArgumentException("Requested value '" + value + "' is not a member name of " + typeof(T).Name + ".");
            return parsed;
        }
        catch (InvalidCastException)
        {
            return defaultValue;
        }
        catch (Exception e)
        {
            Log.Error("Enum cast failed with unknown error: " + e.Message);
            return defaultValue;
        }
    }
}
