using System.Globalization;
using System.Text;

namespace Orvane.Server.Storage;

/// <summary>
/// The form in which clan names are compared for uniqueness: compatibility-folded (NFKC, so full-width and
/// other look-alike forms meet their plain letters), without invisible format characters, in lower case.
/// </summary>
public static class NameKey
{
    public static string Of(string name)
    {
        var folded = name.Trim().Normalize(NormalizationForm.FormKC);
        var sb = new StringBuilder(folded.Length);
        foreach (var rune in folded.EnumerateRunes())
            if (Rune.GetUnicodeCategory(rune) != UnicodeCategory.Format) sb.Append(rune.ToString());
        return sb.ToString().ToLowerInvariant().Normalize(NormalizationForm.FormKC);
    }
}
