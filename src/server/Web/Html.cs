using System.Runtime.CompilerServices;
using System.Text;

namespace Orvane.Server.Web;

/// <summary>
/// A piece of markup that is already safe to send. Templates build it with <see cref="Html.Of"/>,
/// whose interpolation holes are escaped unless they are themselves <see cref="HtmlContent"/>, so a
/// value cannot reach a page unescaped by forgetting a call.
/// </summary>
public sealed class HtmlContent(string markup)
{
    public static readonly HtmlContent Empty = new("");

    public string Markup { get; } = markup;

    public override string ToString() => Markup;
}

public static class Html
{
    public static HtmlContent Of(ref HtmlInterpolatedStringHandler handler) =>
        new(handler.ToStringAndClear());

    /// <summary>Markup written by us, never by a player.</summary>
    public static HtmlContent Raw(string markup) => new(markup);

    public static HtmlContent Join(IEnumerable<HtmlContent> parts) => new(string.Concat(parts.Select(p => p.Markup)));

    public static HtmlContent When(bool condition, HtmlContent content) => condition ? content : HtmlContent.Empty;

    /// <summary>
    /// Escapes text for element content and for double- or single-quoted attributes. Control
    /// characters other than tab and line breaks are dropped: they have no business in a page.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            string? replacement = c switch
            {
                '&' => "&amp;",
                '<' => "&lt;",
                '>' => "&gt;",
                '"' => "&quot;",
                '\'' => "&#39;",
                '`' => "&#96;",
                _ when char.IsControl(c) && c != '\t' && c != '\n' && c != '\r' => "",
                _ => null,
            };
            if (replacement is null)
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(text.Length + 16).Append(text, 0, i);
            sb.Append(replacement);
        }
        return sb?.ToString() ?? text;
    }
}

[InterpolatedStringHandler]
public ref struct HtmlInterpolatedStringHandler
{
    private StringBuilder builder;

    public HtmlInterpolatedStringHandler(int literalLength, int formattedCount)
    {
        builder = new StringBuilder(literalLength + formattedCount * 16);
    }

    public void AppendLiteral(string s) => builder.Append(s);

    public void AppendFormatted(HtmlContent? content) => builder.Append(content?.Markup);

    public void AppendFormatted(string? text) => builder.Append(Html.Escape(text));

    public void AppendFormatted<T>(T value)
    {
        switch (value)
        {
            case HtmlContent content: builder.Append(content.Markup); break;
            case IEnumerable<HtmlContent> contents:
                foreach (var c in contents) builder.Append(c.Markup);
                break;
            case IFormattable f: builder.Append(Html.Escape(f.ToString(null, System.Globalization.CultureInfo.InvariantCulture))); break;
            default: builder.Append(Html.Escape(value?.ToString())); break;
        }
    }

    internal string ToStringAndClear()
    {
        var s = builder.ToString();
        builder.Clear();
        return s;
    }
}
