/*
 * Turns a value into JSON text by appending to a StringBuilder that the caller supplies.
 * SerializeValue picks the form of each value, and the container writers call back into it for
 * their contents with the depth raised by one. Values of no known form go to the strategy, whose
 * replacement is then encoded in turn. A false result travels straight up through the containers
 * and leaves the text half written, so the builder's content is usable only after true. Strings
 * and numbers go through shared writers that need no strategy.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;

namespace Orvane.Json;

/// <summary>Writes values as JSON text by the general encoding rules.</summary>
internal static class JsonEncoder
{
    // A reference cycle in a record graph would otherwise recurse until the process dies.
    internal const int MaxDepth = 512;

    /// <summary>Two-character escapes; other control characters get \uXXXX.</summary>
    internal static readonly string?[] EscapeTable = CreateEscapeTable();

    private static string?[] CreateEscapeTable()
    {
        // The table is indexed by character code and covers ASCII only; a null entry means the
        // character is written as it is.
        var table = new string?[128];
        for (int c = 0; c < 0x20; c++) table[c] = "\\u" + c.ToString("x4", CultureInfo.InvariantCulture);
        table['"'] = "\\\"";
        table['\\'] = "\\\\";
        table['\b'] = "\\b";
        table['\f'] = "\\f";
        table['\n'] = "\\n";
        table['\r'] = "\\r";
        table['\t'] = "\\t";
        return table;
    }

    /// <summary>The characters a string cannot carry unescaped: exactly those of the escape table.</summary>
    private static readonly SearchValues<char> Specials = CreateSpecials();

    /// <summary>
    /// Reads the finished escape table, so the table's field must stay declared above the Specials
    /// field: static field initialisers run in textual order. Because the set is derived, a new
    /// table entry is searched for without a second edit.
    /// </summary>
    private static SearchValues<char> CreateSpecials()
    {
        var chars = new List<char>();
        for (int c = 0; c < EscapeTable.Length; c++)
        {
            if (EscapeTable[c] != null) chars.Add((char)c);
        }
        return SearchValues.Create(chars.ToArray());
    }

    public static bool SerializeValue(IJsonSerializerStrategy strategy, object? value, StringBuilder sb, int depth)
    {
        // Depth 512 still passes and 513 throws, whereas a value that the strategy declines gives
        // false.
        if (depth > MaxDepth)
            throw new InvalidOperationException("The value is nested too deeply to encode (does it refer to itself?).");
        // The order of the tests matters. JsonObject also implements the string-to-object map
        // interface and must come first to reach its own writer. Strings and maps are enumerable,
        // so they have to be caught before the enumerable test further down, which would write
        // them as arrays.
        switch (value)
        {
            case null:
                sb.Append("null");
                return true;
            case string s:
                WriteString(sb, s);
                return true;
            case bool b:
                sb.Append(b ? "true" : "false");
                return true;
            case JsonObject jsonObject:
                return SerializeJsonObject(strategy, jsonObject, sb, depth);
            case IDictionary<string, object?> map:
                return SerializeMap(strategy, map, sb, depth);
            case IDictionary<string, string?> textMap:
                return SerializeTextMap(textMap, sb);
        }

        // Enums skip the number writer and, being neither dictionaries nor enumerables, end up
        // with the strategy.
        if (value is not Enum && TryWriteNumber(sb, value)) return true;

        var type = value.GetType();
        // Takes text-keyed maps with other value types, such as Dictionary<string, int>. A
        // dictionary that fails the key test falls through to the next check and is written as an
        // array of its entries.
        if (value is IDictionary dictionary && TypeFacts.Get(type).IsTextKeyedDictionary)
            return SerializeDictionary(strategy, dictionary, sb, depth);
        if (value is IEnumerable enumerable)
            return SerializeEnumerable(strategy, enumerable, sb, depth);

        // The call's result says whether the value was taken, and written then carries success or
        // failure. If it was not taken, the general route below asks for a substitute.
        if (strategy is PocoJsonSerializerStrategy poco && poco.TryWriteDirect(value, sb, depth, out bool written)) return written;
        if (!strategy.TrySerializeNonPrimitiveObject(value, out object? output)) return false;
        // The substitute counts as one level deeper, so a strategy that keeps handing back values
        // needing conversion runs into the depth limit instead of recursing without end.
        return SerializeValue(strategy, output, sb, depth + 1);
    }

    private static bool SerializeJsonObject(IJsonSerializerStrategy strategy, JsonObject obj, StringBuilder sb, int depth)
    {
        sb.Append('{');
        var members = obj.Members;
        for (int i = 0; i < members.Count; i++)
        {
            if (i > 0) sb.Append(',');
            WriteString(sb, members[i].Key);
            sb.Append(':');
            if (!SerializeValue(strategy, members[i].Value, sb, depth + 1)) return false;
        }
        sb.Append('}');
        return true;
    }

    private static bool SerializeMap(IJsonSerializerStrategy strategy, IDictionary<string, object?> map, StringBuilder sb, int depth)
    {
        sb.Append('{');
        bool first = true;
        foreach (var pair in map)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, pair.Key);
            sb.Append(':');
            if (!SerializeValue(strategy, pair.Value, sb, depth + 1)) return false;
        }
        sb.Append('}');
        return true;
    }

    /// <summary>
    /// Needs neither strategy nor depth, because the values are only strings or null and nothing
    /// recurses.
    /// </summary>
    private static bool SerializeTextMap(IDictionary<string, string?> map, StringBuilder sb)
    {
        sb.Append('{');
        bool first = true;
        foreach (var pair in map)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, pair.Key);
            sb.Append(':');
            // WriteString would turn null into an empty JSON string, since the span of a null
            // string is empty, so null is written here.
            if (pair.Value == null) sb.Append("null");
            else WriteString(sb, pair.Value);
        }
        sb.Append('}');
        return true;
    }

    private static bool SerializeDictionary(IJsonSerializerStrategy strategy, IDictionary map, StringBuilder sb, int depth)
    {
        sb.Append('{');
        bool first = true;
        // The non-generic enumerator gives key and value separately, whatever the value type. The
        // cast of the key relies on the caller having checked that the keys are text.
        var e = map.GetEnumerator();
        while (e.MoveNext())
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, (string)e.Key);
            sb.Append(':');
            if (!SerializeValue(strategy, e.Value, sb, depth + 1)) return false;
        }
        sb.Append('}');
        return true;
    }

    private static bool SerializeEnumerable(IJsonSerializerStrategy strategy, IEnumerable items, StringBuilder sb, int depth)
    {
        sb.Append('[');
        // Lists are read by position, without an enumerator. JsonArray and one-dimensional arrays
        // come this way, so a byte array holding 1 and 2 gives [1,2].
        if (items is IList list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (i > 0) sb.Append(',');
                if (!SerializeValue(strategy, list[i], sb, depth + 1)) return false;
            }
        }
        else
        {
            bool first = true;
            foreach (object? item in items)
            {
                if (!first) sb.Append(',');
                first = false;
                if (!SerializeValue(strategy, item, sb, depth + 1)) return false;
            }
        }
        sb.Append(']');
        return true;
    }

    public static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        var span = s.AsSpan();
        while (true)
        {
            // Whole runs between special characters are copied at once. For a"b the search gives
            // 1, so a is appended, then \", and the span shrinks to b, where nothing more is found
            // and the rest is copied.
            int i = span.IndexOfAny(Specials);
            if (i < 0)
            {
                sb.Append(span);
                break;
            }
            sb.Append(span[..i]);
            // The index stays within the table because the search stops only at characters that
            // have an entry there.
            sb.Append(EscapeTable[span[i]]);
            span = span[(i + 1)..];
        }
        sb.Append('"');
    }

    /// <summary>Writes a boxed number; false when the value is no number.</summary>
    public static bool TryWriteNumber(StringBuilder sb, object value)
    {
        // Types not listed, char among them, give false and leave the text untouched. The smaller
        // integers widen to 64 bits without loss.
        switch (value)
        {
            case int i: WriteInt64(sb, i); return true;
            case long l: WriteInt64(sb, l); return true;
            case double d: WriteDouble(sb, d); return true;
            case ulong u: WriteUInt64(sb, u); return true;
            case uint ui: WriteUInt64(sb, ui); return true;
            case float f: WriteSingle(sb, f); return true;
            case short sh: WriteInt64(sb, sh); return true;
            case ushort us: WriteUInt64(sb, us); return true;
            case byte by: WriteUInt64(sb, by); return true;
            case sbyte sb8: WriteInt64(sb, sb8); return true;
            case decimal m: WriteDecimal(sb, m); return true;
            default: return false;
        }
    }

    public static void WriteInt64(StringBuilder sb, long value) => WriteInvariant(sb, value, default);

    public static void WriteUInt64(StringBuilder sb, ulong value) => WriteInvariant(sb, value, default);

    // JSON cannot carry NaN or the infinities; null keeps the text valid.
    public static void WriteDouble(StringBuilder sb, double value)
    {
        // R gives text that reads back to the same double. A whole value shows no fraction, so 5.0
        // becomes 5, which JsonParser returns as a ulong.
        if (double.IsFinite(value)) WriteInvariant(sb, value, "R");
        else sb.Append("null");
    }

    public static void WriteSingle(StringBuilder sb, float value)
    {
        if (float.IsFinite(value)) WriteInvariant(sb, value, "R");
        else sb.Append("null");
    }

    // Decimal has no "R" format; its general form already reads back to the same value.
    public static void WriteDecimal(StringBuilder sb, decimal value) => WriteInvariant(sb, value, default);

    /// <summary>Formats a number straight into the text, in the invariant culture, without a string of its own.</summary>
    private static void WriteInvariant<T>(StringBuilder sb, T value, ReadOnlySpan<char> format) where T : ISpanFormattable
    {
        // Forty characters hold the longest text of the types used here: a decimal needs at most
        // 31 (sign, point and 29 digits) and a 64-bit integer 20. A type with longer text needs a
        // larger buffer.
        Span<char> buffer = stackalloc char[40];
        value.TryFormat(buffer, out int n, format, CultureInfo.InvariantCulture);
        sb.Append(buffer[..n]);
    }
}
