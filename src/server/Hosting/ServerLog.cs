using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging.Console;

namespace Orvane.Server.Hosting;

/// <summary>The console log of the server: ISO 8601 UTC times, as plain lines or one JSON object a line.</summary>
public static class ServerLog
{
    /// <summary>Such as 2027-01-03T21:09:28.123Z.</summary>
    public const string TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    public static void AddConsole(ILoggingBuilder logging, LogFormat format)
    {
        if (format == LogFormat.Json)
            logging.AddJsonConsole(o =>
            {
                o.TimestampFormat = TimestampFormat;
                o.UseUtcTimestamp = true;
            });
        else
            logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = TimestampFormat + " ";
                o.UseUtcTimestamp = true;
            });
    }

    /// <summary>
    /// One of the program's own lines ("[Orvane] Server listening on …"): as it stands in text, or in JSON the same
    /// shape as the log's other entries, with the line as its message (so a search for the text finds it either way).
    /// </summary>
    public static string Line(LogFormat format, string message, string level = "Information")
    {
        if (format == LogFormat.Text) return message;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("Timestamp", DateTime.UtcNow.ToString(TimestampFormat, CultureInfo.InvariantCulture));
            json.WriteNumber("EventId", 0);
            json.WriteString("LogLevel", level);
            json.WriteString("Category", "Orvane.Server");
            json.WriteString("Message", message);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
