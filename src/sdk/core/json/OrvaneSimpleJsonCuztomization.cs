using System.Globalization;

namespace Orvane.Json;

/// <summary>The library's own strategy: enumerations by name, dates in the backend's formats, time spans as seconds.</summary>
public class OrvaneSimpleJsonCuztomization : PocoJsonSerializerStrategy
{
    /// <summary>The library's strategy with empty member caches.</summary>
    public OrvaneSimpleJsonCuztomization() { }

    internal OrvaneSimpleJsonCuztomization(bool reflectedAccessors) : base(reflectedAccessors) { }

    /// <summary>The date-time formats the backend may send, tried in order: the library's one list.</summary>
    internal static string[] DateTimeFormats => OrvaneUtil._defaultDateTimeFormats;

    /// <summary>Index of the format dates are written in.</summary>
    internal const int OutputFormatIndex = OrvaneUtil.DEFAULT_UTC_OUTPUT_INDEX;

    /// <summary>
    /// Turns a decoded JSON value into <paramref name="type"/>, with the library's rules for dates, enumerations and
    /// numbers.
    /// </summary>
    public override object? DeserializeObject(object? value, Type type)
    {
        if (type == null) throw new ArgumentNullException(nameof(type));
        // Only text and numbers can need the library's own conversions.
        if (value is not (string or ulong or long or double)) return base.DeserializeObject(value, type);
        var facts = TypeFacts.Get(type);
        var target = facts.Target;
        if (value is string text)
        {
            if (facts.AcceptsText) return text;
            if (facts.TargetIsEnum) return Enum.Parse(target, text, ignoreCase: true);
            if (target == typeof(DateTime))
            {
                if (DateTime.TryParseExact(text, DateTimeFormats, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var dateTime))
                    return dateTime;
            }
            else if (target == typeof(DateTimeOffset))
            {
                // The written form carries the literal Z: read it back as UTC rather than as local time.
                if (DateTimeOffset.TryParseExact(text, DateTimeFormats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var offset))
                    return offset;
            }
            else if (target == typeof(TimeSpan))
            {
                if (TryReadSeconds(text, out var span)) return span;
            }
        }
        else if (target == typeof(TimeSpan) && value is ulong or long or double)
        {
            // Time spans are written as a number of seconds; read that number back.
            double seconds = Convert.ToDouble(value, CultureInfo.InvariantCulture);
            if (TrySecondsToSpan(seconds, out var fromNumber)) return fromNumber;
            throw new OverflowException("The number of seconds is beyond the range of a time span.");
        }
        return base.DeserializeObject(value, type);
    }

    private static bool TryReadSeconds(string text, out TimeSpan span)
    {
        span = default;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)) return false;
        return TrySecondsToSpan(seconds, out span);
    }

    // Rounded to the nearest tick: the seconds were written from a whole number of ticks, and
    // truncating the product would lose one on the way back.
    private static bool TrySecondsToSpan(double seconds, out TimeSpan span)
    {
        span = default;
        double ticks = Math.Round(seconds * TimeSpan.TicksPerSecond);
        if (!(ticks >= long.MinValue && ticks < long.MaxValue)) return false;
        span = TimeSpan.FromTicks((long)ticks);
        return true;
    }

    /// <summary>
    /// Encodes the types with a form of their own: enumerations by name, dates as text, time spans in seconds.
    /// </summary>
    protected override bool TrySerializeKnownTypes(object input, out object? output)
    {
        switch (input)
        {
            case Enum e:
                output = e.ToString();
                return true;
            case DateTime dateTime:
                output = dateTime.ToString(DateTimeFormats[OutputFormatIndex], CultureInfo.InvariantCulture);
                return true;
            case DateTimeOffset offset:
                output = offset.ToString(DateTimeFormats[OutputFormatIndex], CultureInfo.InvariantCulture);
                return true;
            case TimeSpan span:
                output = span.TotalSeconds;
                return true;
            default:
                return base.TrySerializeKnownTypes(input, out output);
        }
    }
}
