/*
 * Turns vCard text into address book entries in a single forward pass. Unfold first joins physical
 * lines into logical ones, then TrySplit cuts each into name, parameters and value, and Parse
 * hands those between BEGIN and END to the current Card. Card gathers the values, decoding and
 * unescaping text through the shared helpers, and becomes an entry when END arrives. Malformed
 * lines and undecodable photos are passed over without failing the parse.
 */
using System.Text;

namespace Valto;

/// <summary>
/// Reads the cards of a vCard file (versions 2.1, 3.0 and 4.0): folded lines, grouped properties ("item1.TEL"),
/// FN with N as its stand-in, TEL and EMAIL with their TYPE, quoted-printable values in their CHARSET (UTF-8 when
/// none is named) with soft line breaks, escaped text, inline photos. Unknown properties are skipped.
/// </summary>
public static class VCardParser
{
    /// <summary>The contacts of a vCard text, one entry a card.</summary>
    public static List<AddressBookEntry> Parse(string text)
    {
        var entries = new List<AddressBookEntry>();
        Card? card = null;
        foreach (var line in Unfold(text))
        {
            if (!TrySplit(line, out var name, out var parameters, out var value)) continue;
            // A BEGIN inside an open card drops that card and starts afresh. A card with no END
            // before the text runs out yields no entry.
            if (name == "BEGIN" && value.Equals("VCARD", StringComparison.OrdinalIgnoreCase)) { card = new Card(); continue; }
            if (card is null) continue;
            if (name == "END" && value.Equals("VCARD", StringComparison.OrdinalIgnoreCase))
            {
                // The count of finished cards serves as the id of a card without UID, so the first
                // card gets "0".
                entries.Add(card.ToEntry(entries.Count));
                card = null;
                continue;
            }
            card.Take(name, parameters, value);
        }
        return entries;
    }

    /// <summary>Physical lines joined into logical ones: a line starting with a blank or tab continues the one before;
    /// a quoted-printable value ending in "=" continues on the next line.</summary>
    internal static IEnumerable<string> Unfold(string text)
    {
        // CRLF is replaced first; otherwise each one would become two line breaks and cut folded
        // lines apart.
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        var current = new StringBuilder();
        var softBreak = false;
        foreach (var line in lines)
        {
            if (current.Length > 0 && (softBreak || line.StartsWith(' ') || line.StartsWith('\t')))
            {
                // A folded line loses just its one leading blank or tab: "FN:Jan" then " e" gives
                // "FN:Jane". After a soft break the next line is content from its first character.
                current.Append(softBreak ? line : line[1..]);
            }
            else
            {
                if (current.Length > 0) yield return current.ToString();
                current.Clear().Append(line);
            }
            // The encoding is checked because base64 data can also end in "=", where it is padding
            // that must stay and does not join lines.
            softBreak = current.Length > 0 && current[^1] == '=' && IsQuotedPrintable(current.ToString());
            if (softBreak) current.Length--;
        }
        if (current.Length > 0) yield return current.ToString();
    }

    static bool IsQuotedPrintable(string line)
    {
        var colon = ColonOf(line);
        return colon > 0 && line[..colon].Contains("QUOTED-PRINTABLE", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The colon that ends the name and parameters: the first one outside a quoted parameter value.</summary>
    static int ColonOf(string line)
    {
        // In TEL;TYPE="a:b":123 the colon at index 11 lies inside quotes and is passed over, so 14
        // is returned.
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '"') quoted = !quoted;
            else if (line[i] == ':' && !quoted) return i;
        }
        return -1;
    }

    static bool TrySplit(string line, out string name, out Dictionary<string, string> parameters, out string value)
    {
        parameters = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        name = value = "";
        var colon = ColonOf(line);
        // Rejects lines with no colon (-1) and lines with nothing before it (0).
        if (colon <= 0) return false;
        value = line[(colon + 1)..];
        var parts = line[..colon].Split(';');
        name = parts[0];
        // Drops the group prefix, so "item1.TEL" becomes "TEL".
        var dot = name.LastIndexOf('.');
        if (dot >= 0) name = name[(dot + 1)..];
        name = name.Trim().ToUpperInvariant();
        foreach (var part in parts.Skip(1))
        {
            var eq = part.IndexOf('=');
            // vCard 2.1 writes bare kinds ("TEL;CELL;VOICE:"), and bare encodings.
            var (key, v) = eq < 0
                ? (part.Equals("QUOTED-PRINTABLE", StringComparison.OrdinalIgnoreCase) || part.Equals("BASE64", StringComparison.OrdinalIgnoreCase) ? "ENCODING" : "TYPE", part)
                : (part[..eq].Trim(), part[(eq + 1)..].Trim('"'));
            // Repeated parameters are joined with commas: "TEL;HOME;VOICE:" and
            // "TEL;TYPE=home;TYPE=voice:" both give two kinds under TYPE.
            parameters[key] = parameters.TryGetValue(key, out var before) ? before + "," + v : v;
        }
        return true;
    }

    sealed class Card
    {
        string? uid, formatted, structured;
        readonly List<AddressBookPhone> phones = new();
        readonly List<AddressBookEmail> emails = new();
        readonly List<string> related = new();
        byte[]? photo;

        /// <summary>
        /// Phones, e-mails and related names accumulate, while a later UID, FN or N replaces the
        /// earlier one. For PHOTO the first that decodes is kept.
        /// </summary>
        public void Take(string name, Dictionary<string, string> parameters, string raw)
        {
            switch (name)
            {
                case "UID": uid = Text(parameters, raw); break;
                case "FN": formatted = Text(parameters, raw); break;
                // N is decoded but not yet unescaped, because NameFromParts must still tell
                // escaped semicolons from separators.
                case "N": structured = NameFromParts(Decode(parameters, raw)); break;
                case "TEL": phones.Add(new AddressBookPhone(Text(parameters, raw).Replace("tel:", "", StringComparison.OrdinalIgnoreCase), Kind(parameters))); break;
                case "EMAIL": emails.Add(new AddressBookEmail(Text(parameters, raw), Kind(parameters))); break;
                case "RELATED": related.Add(Text(parameters, raw)); break;
                case "PHOTO": photo ??= Photo(parameters, raw); break;
            }
        }

        public AddressBookEntry ToEntry(int index) => new()
        {
            Id = uid ?? index.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Name = !string.IsNullOrWhiteSpace(formatted) ? formatted : structured ?? "",
            Phones = phones,
            Emails = emails,
            Connections = related,
            Photo = photo,
        };

        static string Kind(Dictionary<string, string> parameters) =>
            parameters.TryGetValue("TYPE", out var t) ? t.ToLowerInvariant() : "";

        // N is family;given;additional;prefixes;suffixes: shown as the name is spoken.
        static string NameFromParts(string value)
        {
            // Splitting comes before unescaping, so "\;" stays inside its part. "Doe;Jane;Q.;Dr.;"
            // ends up as "Dr. Jane Q. Doe".
            var parts = SplitUnescaped(value, ';').Select(Unescape).ToArray();
            string Part(int i) => i < parts.Length ? parts[i].Replace(',', ' ').Trim() : "";
            // Empty parts are left out so that they add no extra spaces.
            return string.Join(' ', new[] { Part(3), Part(1), Part(2), Part(0), Part(4) }.Where(p => p.Length > 0));
        }

        /// <summary>
        /// Handles a data URI or a value whose ENCODING is b or BASE64. Anything else, such as a
        /// link, gives null, and so does invalid base64, which leaves the rest of the card intact.
        /// </summary>
        static byte[]? Photo(Dictionary<string, string> parameters, string raw)
        {
            try
            {
                // The 8 added to the index is the length of ";base64,", so decoding begins right
                // after the comma.
                if (raw.StartsWith("data:", StringComparison.OrdinalIgnoreCase) && raw.IndexOf(";base64,", StringComparison.OrdinalIgnoreCase) is var at and > 0)
                    return Convert.FromBase64String(raw[(at + 8)..]);
                if (parameters.TryGetValue("ENCODING", out var e) && (e.Equals("b", StringComparison.OrdinalIgnoreCase) || e.Equals("BASE64", StringComparison.OrdinalIgnoreCase)))
                    return Convert.FromBase64String(raw.Replace(" ", ""));
            }
            catch (FormatException) { }
            return null;
        }
    }

    static string Text(Dictionary<string, string> parameters, string raw) => Unescape(Decode(parameters, raw)).Trim();

    /// <summary>
    /// Only quoted-printable values are changed here; others return as they are. A charset name the
    /// runtime does not know leaves UTF-8 in use.
    /// </summary>
    static string Decode(Dictionary<string, string> parameters, string raw)
    {
        if (!parameters.TryGetValue("ENCODING", out var encoding) || !encoding.Equals("QUOTED-PRINTABLE", StringComparison.OrdinalIgnoreCase))
            return raw;
        var charset = Encoding.UTF8;
        if (parameters.TryGetValue("CHARSET", out var name))
        {
            try { charset = Encoding.GetEncoding(name); }
            catch (ArgumentException) { }
        }
        return DecodeQuotedPrintable(raw, charset);
    }

    internal static string DecodeQuotedPrintable(string value, Encoding charset)
    {
        // Bytes are collected before decoding because one character may span several: "=C3=A9"
        // gives two bytes that only together form "é" in UTF-8.
        var bytes = new List<byte>(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            // An "=" without two hex digits after it is kept as a literal character.
            if (value[i] == '=' && i + 2 < value.Length && Uri.IsHexDigit(value[i + 1]) && Uri.IsHexDigit(value[i + 2]))
            {
                bytes.Add(Convert.ToByte(value.Substring(i + 1, 2), 16));
                i += 2;
            }
            else bytes.AddRange(Encoding.UTF8.GetBytes(value[i].ToString()));
        }
        return charset.GetString(bytes.ToArray());
    }

    static IEnumerable<string> SplitUnescaped(string value, char separator)
    {
        var start = 0;
        for (var i = 0; i < value.Length; i++)
        {
            // Steps over the backslash and the character after it, so an escaped separator does
            // not split. The pieces keep their backslashes for Unescape.
            if (value[i] == '\\') { i++; continue; }
            if (value[i] != separator) continue;
            yield return value[start..i];
            start = i + 1;
        }
        // The last piece is returned even when empty, so an empty value gives one empty part.
        yield return value[start..];
    }

    static string Unescape(string value)
    {
        if (!value.Contains('\\')) return value;
        var sb = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            // A lone backslash at the very end has nothing to escape and is kept.
            if (value[i] != '\\' || i + 1 == value.Length) { sb.Append(value[i]); continue; }
            var next = value[++i];
            // "\n" and "\N" become a line break; any other escaped character stands for itself, as
            // in "\," for a comma.
            sb.Append(next is 'n' or 'N' ? '\n' : next);
        }
        return sb.ToString();
    }
}
