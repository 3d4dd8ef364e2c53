using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Orvane.Json;

/// <summary>Reads JSON text into the value tree. Fails by returning false; never throws for bad
/// input except the documented range error for a lone low-surrogate escape.</summary>
/// <remarks>The grammar's pieces (strings, numbers, literals, whitespace, separators) live here and are shared by
/// <see cref="RecordReader"/> and <see cref="EnvelopeReader"/>. The three walks themselves stay apart because each
/// builds something different in a single pass (the tree, a record through its read plan, the data's text
/// re-encoded); one walk with a callback per token would put a call through an interface on every token of the
/// library's hottest path.</remarks>
internal static class JsonParser
{
    // Replies come from the network; without a bound a deeply nested text would overflow the stack
    // and end the process instead of failing the call.
    internal const int MaxDepth = 512;

    /// <summary>
    /// Has no initialiser because one would run on a single thread only; TryParseString creates the
    /// buffer on first use in each thread. One per thread is enough, since decoding a string never
    /// starts another.
    /// </summary>
    [ThreadStatic] private static StringBuilder? t_stringBuffer;

    /// <summary>
    /// The value is null both for the JSON word null and on failure, so only the result tells them
    /// apart.
    /// </summary>
    public static bool TryParse(string json, out object? value)
    {
        int index = 0;
        return TryParseValue(json, ref index, 0, out value);
    }

    /// <summary>Reads one value at <paramref name="index"/>; <paramref name="depth"/> is the nesting of its container.</summary>
    internal static bool TryParseValue(string json, ref int index, int depth, out object? value)
    {
        SkipWhitespace(json, ref index);
        value = null;
        // Covers empty text, text of whitespace only, and text cut off after a colon or comma.
        if (index >= json.Length) return false;
        char c = json[index];
        switch (c)
        {
            case '"':
                if (!TryParseString(json, ref index, out string? text)) return false;
                value = text;
                return true;
            case '{':
                // Only containers raise the depth. The outermost is at 1, so 512 nested levels are
                // read and the 513th fails.
                return TryParseObject(json, ref index, depth + 1, out value);
            case '[':
                return TryParseArray(json, ref index, depth + 1, out value);
            case 't':
                if (!Matches(json, index, "true")) return false;
                index += 4;
                value = BoxedTrue;
                return true;
            case 'f':
                if (!Matches(json, index, "false")) return false;
                index += 5;
                value = BoxedFalse;
                return true;
            case 'n':
                // The value was already set to null above, so only the cursor has to move.
                if (!Matches(json, index, "null")) return false;
                index += 4;
                return true;
            default:
                if (c == '-' || (c >= '0' && c <= '9')) return TryParseNumber(json, ref index, out value);
                return false;
        }
    }

    /// <summary>
    /// Decoded flags share these two boxes, which saves an allocation for each one.
    /// </summary>
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    private static bool TryParseObject(string json, ref int index, int depth, out object? value)
    {
        value = null;
        if (depth > MaxDepth) return false;
        index++; // '{'
        var obj = new JsonObject();
        if (TryCloseEmpty(json, ref index, '}'))
        {
            value = obj;
            return true;
        }
        while (true)
        {
            SkipWhitespace(json, ref index);
            if (index >= json.Length || json[index] != '"') return false;
            if (!TryParseString(json, ref index, out string? name)) return false;
            if (!TryReadColon(json, ref index)) return false;
            if (!TryParseValue(json, ref index, depth, out object? member)) return false;
            // A repeated name keeps the last value.
            obj[name!] = member;
            if (!TryReadSeparator(json, ref index, '}', out bool closed)) return false;
            if (closed)
            {
                value = obj;
                return true;
            }
        }
    }

    private static bool TryParseArray(string json, ref int index, int depth, out object? value)
    {
        value = null;
        if (depth > MaxDepth) return false;
        index++; // '['
        var array = new JsonArray();
        if (TryCloseEmpty(json, ref index, ']'))
        {
            value = array;
            return true;
        }
        while (true)
        {
            if (!TryParseValue(json, ref index, depth, out object? item)) return false;
            array.Add(item);
            if (!TryReadSeparator(json, ref index, ']', out bool closed)) return false;
            if (closed)
            {
                value = array;
                return true;
            }
        }
    }

    /// <summary>Reads a string token starting at its opening quotation mark.</summary>
    internal static bool TryParseString(string json, ref int index, out string? text)
    {
        text = null;
        int start = ++index; // after '"'
        // Most strings carry no escape: take them straight out of the text.
        int end = json.AsSpan(start).IndexOfAny('"', '\\');
        // Neither a closing quotation mark nor an escape is left, so the string cannot end.
        if (end < 0) return false;
        // The found position counts from start, not from the beginning of the text. For "ab" at
        // index 0, start is 1 and end is 2, so the substring is ab and the cursor moves to 4.
        if (json[start + end] == '"')
        {
            text = json.Substring(start, end);
            index = start + end + 1;
            return true;
        }

        var sb = t_stringBuffer ??= new StringBuilder(OrvaneSimpleJson.BUILDER_INIT);
        // An earlier string that failed or threw halfway may have left text in the buffer.
        sb.Clear();
        // Keeps the part already scanned; the cursor is then set on the first backslash.
        sb.Append(json, start, end);
        index = start + end;
        while (index < json.Length)
        {
            char c = json[index++];
            if (c == '"')
            {
                text = sb.ToString();
                sb.Clear();
                return true;
            }
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (index >= json.Length) return false;
            c = json[index++];
            switch (c)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (!TryReadHex4(json, index, out int code)) return false;
                    index += 4;
                    if (code >= 0xD800 && code <= 0xDBFF)
                    {
                        // A high surrogate must be followed at once by its low half.
                        if (index + 6 > json.Length || json[index] != '\\' || json[index + 1] != 'u') return false;
                        if (!TryReadHex4(json, index + 2, out int low) || low < 0xDC00 || low > 0xDFFF) return false;
                        index += 6;
                        sb.Append((char)code).Append((char)low);
                    }
                    else if (code >= 0xDC00 && code <= 0xDFFF)
                    {
                        // Only a low half with no high half before it gets here, as the branch
                        // above consumes the low half of a valid pair. It leaves the parser as an
                        // exception, not as false, so callers must expect both.
                        throw new ArgumentOutOfRangeException("utf32", "The argument must not be in surrogate pair range.");
                    }
                    else
                    {
                        sb.Append((char)code);
                    }
                    break;
                default:
                    // Any other escaped character is dropped together with its backslash.
                    break;
            }
        }
        // The text ended before a closing quotation mark.
        sb.Clear();
        return false;
    }

    /// <summary>
    /// The spelling decides the type: a point or exponent gives double, otherwise a minus sign
    /// gives long and the rest ulong. So 5.0 is a double, -5 a long and 5 a ulong, and code that
    /// unboxes must use the matching type.
    /// </summary>
    private static bool TryParseNumber(string json, ref int index, out object? value)
    {
        value = null;
        int start = index;
        bool isFloat = false, negative = false;
        while (index < json.Length)
        {
            // Only collects characters that may occur in a number; a misplaced sign, as in 1-2, is
            // left for the parse calls below to reject.
            char c = json[index];
            if (c >= '0' && c <= '9' || c == '+') { }
            else if (c == '-') negative = true;
            else if (c == '.' || c == 'e' || c == 'E') isFloat = true;
            else break;
            index++;
        }
        var run = json.AsSpan(start, index - start);
        // Tested before the sign, because the minus of an exponent sets negative too: 1e-5 has
        // both flags and must be read as a double. Results too large for a double, such as 1e999,
        // fail.
        if (isFloat)
        {
            if (!double.TryParse(run, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d)) return false;
            value = d;
            return true;
        }
        if (negative)
        {
            if (!long.TryParse(run, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) return false;
            value = l;
            return true;
        }
        // Whole numbers beyond 64 bits fail instead of becoming an approximate double;
        // 18446744073709551615 is the largest accepted.
        if (!ulong.TryParse(run, NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong u)) return false;
        value = u < (ulong)SmallULongs.Length ? SmallULongs[u] : u;
        return true;
    }

    // Small counts, ranks and flags dominate replies; sharing their boxes saves an allocation each.
    private static readonly object[] SmallULongs = CreateSmallULongs();

    private static object[] CreateSmallULongs()
    {
        var boxes = new object[256];
        // The cast makes each box a ulong, the same type as values outside the cache. Without it
        // the boxes would hold int, and unboxing them as ulong would throw.
        for (int i = 0; i < boxes.Length; i++) boxes[i] = (ulong)i;
        return boxes;
    }

    /// <summary>
    /// Leaves the cursor to the caller. Each digit shifts the earlier ones up by four bits, so 00e9
    /// runs through 0, 0 and 14 and ends at 14 * 16 + 9 = 233.
    /// </summary>
    private static bool TryReadHex4(string json, int index, out int code)
    {
        code = 0;
        if (index + 4 > json.Length) return false;
        for (int i = 0; i < 4; i++)
        {
            int digit = HexValue(json[index + i]);
            if (digit < 0) return false;
            code = (code << 4) | digit;
        }
        return true;
    }

    private static int HexValue(char c)
    {
        if (c >= '0' && c <= '9') return c - '0';
        if (c >= 'a' && c <= 'f') return c - 'a' + 10;
        if (c >= 'A' && c <= 'F') return c - 'A' + 10;
        return -1;
    }

    /// <summary>
    /// Text that ends inside the word compares as unequal. What follows the word is not looked at
    /// here, so in [truex] the word matches and the array reader then fails on x.
    /// </summary>
    private static bool Matches(string json, int index, string word) =>
        string.CompareOrdinal(json, index, word, 0, word.Length) == 0 && index + word.Length <= json.Length;

    /// <summary>Just after '{' or '[': true, and past <paramref name="close"/>, when the container is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryCloseEmpty(string json, ref int index, char close)
    {
        SkipWhitespace(json, ref index);
        if (index >= json.Length || json[index] != close) return false;
        index++;
        return true;
    }

    /// <summary>The ':' after a member name; false when it is missing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryReadColon(string json, ref int index)
    {
        SkipWhitespace(json, ref index);
        if (index >= json.Length || json[index] != ':') return false;
        index++;
        return true;
    }

    /// <summary>After a member or an item: ',' (more follow) or <paramref name="close"/> (<paramref name="closed"/>);
    /// false on anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryReadSeparator(string json, ref int index, char close, out bool closed)
    {
        SkipWhitespace(json, ref index);
        closed = false;
        if (index >= json.Length) return false;
        char c = json[index++];
        if (c == close) closed = true;
        else if (c != ',') return false;
        return true;
    }

    /// <summary>
    /// Skips backspace and form feed besides the four whitespace characters of JSON. It may stop at
    /// the end of the text, so callers check the length before reading.
    /// </summary>
    internal static void SkipWhitespace(string json, ref int index)
    {
        while (index < json.Length)
        {
            char c = json[index];
            if (c == ' ' || c == '\t' || c == '\n' || c == '\r' || c == '\b' || c == '\f') index++;
            else return;
        }
    }
}
