using System.Globalization;
using System.Text;

namespace Orvane.Server.Features.Common;

/// <summary>
/// What a shown name (nickname, clan name) may hold beyond its length: at least one visible character and
/// no direction overrides, which would turn the text around it on every page that shows the name.
/// </summary>
public static class NameRules
{
    /// <summary>Null when the name may be shown, else why not.</summary>
    public static string? Problem(string name)
    {
        bool visible = false;
        foreach (var rune in name.EnumerateRunes())
        {
            if (IsDirectionControl(rune.Value)) return "A name must not hold text-direction controls.";
            visible |= !IsInvisible(rune);
        }
        return visible ? null : "A name needs at least one visible character.";
    }

    /// <summary>Embeddings, overrides and isolates (U+202A–U+202E, U+2066–U+2069).</summary>
    public static bool IsDirectionControl(int codePoint) => codePoint is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069;

    /// <summary>Space, controls, format characters, lone marks and the letters that draw as blanks.</summary>
    public static bool IsInvisible(Rune rune)
    {
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.SpaceSeparator:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
            case UnicodeCategory.NonSpacingMark:
            case UnicodeCategory.EnclosingMark:
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.OtherNotAssigned:
                return true;
        }
        // Hangul fillers, the blank braille pattern and the Mongolian vowel separator show nothing either.
        return rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E;
    }
}
