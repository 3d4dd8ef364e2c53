using System.Text;

namespace Orvane.Json;

/// <summary>
/// Reads a reply envelope {"code", "status", "data"} for the transports: the code, and the "data" member as the
/// very text that decoding the envelope and encoding its data again would give, written straight from the reply
/// without building the data's value tree. Whatever it cannot be sure to give exactly that for — anything but an
/// object, a repeated member, a code or status that takes a conversion, escapes and odd number forms in
/// places, deep nesting, any failure — it leaves to the general path (false), which then gives the result or the
/// error.
/// </summary>
internal static class EnvelopeReader
{
    // Deeper data goes the general way; replies are shallow.
    private const int MaxDepth = 64;
    // Objects with more members go the general way (repeated names are looked for member by member).
    private const int MaxMembers = 64;

    [ThreadStatic] private static StringBuilder? t_data;
    [ThreadStatic] private static List<(int Start, int Length)>? t_names;

    /// <summary>The envelope's code and its data's text; false when the general path must decode it.</summary>
    public static bool TryRead(PocoJsonSerializerStrategy strategy, string json, out int code, out string dataText)
    {
        code = 0;
        dataText = "";
        try
        {
            return TryReadEnvelope(strategy, json, out code, out dataText);
        }
        catch (Exception)
        {
            // The general path raises whatever is to be raised.
            return false;
        }
    }

    private static bool TryReadEnvelope(PocoJsonSerializerStrategy strategy, string json, out int code, out string dataText)
    {
        code = 0;
        dataText = "";
        int index = 0;
        JsonParser.SkipWhitespace(json, ref index);
        if (index >= json.Length || json[index] != '{') return false;
        index++;
        bool seenCode = false, seenStatus = false, seenData = false;
        string data = "null";
        JsonParser.SkipWhitespace(json, ref index);
        if (index < json.Length && json[index] == '}') return false;
        while (true)
        {
            JsonParser.SkipWhitespace(json, ref index);
            if (!TryRawName(json, ref index, out int nameStart, out int nameLength)) return false;
            var name = json.AsSpan(nameStart, nameLength);
            if (!JsonParser.TryReadColon(json, ref index)) return false;
            JsonParser.SkipWhitespace(json, ref index);
            if (index >= json.Length) return false;
            if (name.SequenceEqual("code"))
            {
                if (seenCode) return false;
                seenCode = true;
                // Only a plain number: anything else takes the general conversion.
                char c = json[index];
                if (c != '-' && (c < '0' || c > '9')) return false;
                if (!JsonParser.TryParseValue(json, ref index, 1, out object? number)) return false;
                code = (int)strategy.DeserializeObject(number, typeof(int))!;
            }
            else if (name.SequenceEqual("status"))
            {
                if (seenStatus) return false;
                seenStatus = true;
                if (json[index] == '"')
                {
                    if (!JsonParser.TryParseString(json, ref index, out _)) return false;
                }
                else if (!SkipLiteral(json, ref index, "null")) return false;
            }
            else if (name.SequenceEqual("data"))
            {
                if (seenData) return false;
                seenData = true;
                var sb = t_data ??= new StringBuilder(OrvaneSimpleJson.BUILDER_INIT);
                sb.Clear();
                try
                {
                    if (!TryCopyValue(strategy, json, ref index, sb, 1)) return false;
                    data = sb.ToString();
                }
                finally
                {
                    sb.Clear();
                }
            }
            else if (!JsonParser.TryParseValue(json, ref index, 1, out _))
            {
                // An undeclared member is ignored, but its text must still be valid.
                return false;
            }
            if (!JsonParser.TryReadSeparator(json, ref index, '}', out bool closed)) return false;
            if (closed) break;
        }
        dataText = data;
        return true;
    }

    /// <summary>A member name without escapes or control characters, as it stands in the text.</summary>
    private static bool TryRawName(string json, ref int index, out int start, out int length)
    {
        start = length = 0;
        if (index >= json.Length || json[index] != '"') return false;
        start = index + 1;
        int end = json.AsSpan(start).IndexOfAny('"', '\\');
        if (end < 0 || json[start + end] != '"') return false;
        if (json.AsSpan(start, end).IndexOfAnyInRange('\0', '\u001f') >= 0) return false;
        length = end;
        index = start + end + 1;
        return true;
    }

    private static bool SkipLiteral(string json, ref int index, string word)
    {
        if (string.CompareOrdinal(json, index, word, 0, word.Length) != 0) return false;
        index += word.Length;
        return true;
    }

    /// <summary>Writes one value as encoding its decoded form would.</summary>
    private static bool TryCopyValue(PocoJsonSerializerStrategy strategy, string json, ref int index, StringBuilder sb, int depth)
    {
        JsonParser.SkipWhitespace(json, ref index);
        if (index >= json.Length) return false;
        char c = json[index];
        switch (c)
        {
            case '{':
                return depth < MaxDepth && TryCopyObject(strategy, json, ref index, sb, depth + 1);
            case '[':
                return depth < MaxDepth && TryCopyArray(strategy, json, ref index, sb, depth + 1);
            case '"':
            {
                int start = index + 1;
                int end = json.AsSpan(start).IndexOfAny('"', '\\');
                if (end < 0) return false;
                if (json[start + end] == '"' && json.AsSpan(start, end).IndexOfAnyInRange('\0', '\u001f') < 0)
                {
                    // Nothing in it would be escaped: the encoding is the text as it stands.
                    sb.Append(json, index, end + 2);
                    index = start + end + 1;
                    return true;
                }
                if (!JsonParser.TryParseString(json, ref index, out string? text)) return false;
                JsonEncoder.WriteString(sb, text!);
                return true;
            }
            case 't':
                if (!SkipLiteral(json, ref index, "true")) return false;
                sb.Append("true");
                return true;
            case 'f':
                if (!SkipLiteral(json, ref index, "false")) return false;
                sb.Append("false");
                return true;
            case 'n':
                if (!SkipLiteral(json, ref index, "null")) return false;
                sb.Append("null");
                return true;
            default:
            {
                if (c != '-' && (c < '0' || c > '9')) return false;
                int start = index;
                if (!JsonParser.TryParseValue(json, ref index, depth, out object? number)) return false;
                var run = json.AsSpan(start, index - start);
                // A whole number written the way it would be written again is kept as it stands.
                if (IsPlainInteger(run)) sb.Append(run);
                else if (!JsonEncoder.SerializeValue(strategy, number, sb, depth)) return false;
                return true;
            }
        }
    }

    /// <summary>-?(0|[1-9][0-9]*), not "-0": the form integers are written in (the value parsed already).</summary>
    private static bool IsPlainInteger(ReadOnlySpan<char> run)
    {
        var digits = run[0] == '-' ? run[1..] : run;
        if (digits.Length == 0 || digits.ContainsAnyExceptInRange('0', '9')) return false;
        if (digits[0] == '0') return digits.Length == 1 && run.Length == 1;
        return true;
    }

    private static bool TryCopyObject(PocoJsonSerializerStrategy strategy, string json, ref int index, StringBuilder sb, int depth)
    {
        index++; // '{'
        sb.Append('{');
        if (JsonParser.TryCloseEmpty(json, ref index, '}'))
        {
            sb.Append('}');
            return true;
        }
        var names = t_names ??= new List<(int, int)>();
        int first = names.Count;
        try
        {
            while (true)
            {
                JsonParser.SkipWhitespace(json, ref index);
                if (!TryRawName(json, ref index, out int start, out int length)) return false;
                // A repeated name keeps its first place with the last value: the general path knows that.
                var name = json.AsSpan(start, length);
                if (names.Count - first >= MaxMembers) return false;
                for (int i = first; i < names.Count; i++)
                {
                    if (json.AsSpan(names[i].Start, names[i].Length).SequenceEqual(name)) return false;
                }
                names.Add((start, length));
                if (names.Count - first > 1) sb.Append(',');
                sb.Append(json, start - 1, length + 2).Append(':');
                if (!JsonParser.TryReadColon(json, ref index)) return false;
                if (!TryCopyValue(strategy, json, ref index, sb, depth)) return false;
                if (!JsonParser.TryReadSeparator(json, ref index, '}', out bool closed)) return false;
                if (closed)
                {
                    sb.Append('}');
                    return true;
                }
            }
        }
        finally
        {
            names.RemoveRange(first, names.Count - first);
        }
    }

    private static bool TryCopyArray(PocoJsonSerializerStrategy strategy, string json, ref int index, StringBuilder sb, int depth)
    {
        index++; // '['
        sb.Append('[');
        if (JsonParser.TryCloseEmpty(json, ref index, ']'))
        {
            sb.Append(']');
            return true;
        }
        bool firstItem = true;
        while (true)
        {
            if (!firstItem) sb.Append(',');
            firstItem = false;
            if (!TryCopyValue(strategy, json, ref index, sb, depth)) return false;
            if (!JsonParser.TryReadSeparator(json, ref index, ']', out bool closed)) return false;
            if (closed)
            {
                sb.Append(']');
                return true;
            }
        }
    }
}
