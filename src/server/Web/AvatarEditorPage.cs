/*
 * Builds the avatar editing page: a form of radio buttons for shape, background and figure colour,
 * with a preview that follows them through CSS alone. Render turns each palette entry into a radio
 * through Choice, ticks the ones that match the view's style, and places the stylesheet from
 * PreviewStyle ahead of the form. The two halves are tied by the form's id, the input names and
 * the input values, so a change to one of these in the markup must be made in the selectors too.
 */
using System.Globalization;
using Orvane.Server.Avatars;

namespace Orvane.Server.Web;

public static class AvatarEditorPage
{
    public static string Render(AvatarEditorView view, PageContext ctx)
    {
        // The lower-case shape name is the submitted value and also what PreviewStyle puts in its
        // selector and mask address, so both must form it the same way. A style colour that equals
        // no palette entry leaves its group with nothing ticked.
        var shapes = AvatarPalette.Shapes.Select(s => Choice("shape", s.ToString().ToLowerInvariant(), s == view.Style.Shape,
            Html.Of($"<span>{s.ToString()}</span>")));
        var backgrounds = AvatarPalette.Backgrounds.Select(c => Choice("background", c.Hex, c.Rgb == view.Style.Background, Swatch(c)));
        var foregrounds = AvatarPalette.Foregrounds.Select(c => Choice("foreground", c.Hex, c.Rgb == view.Style.Foreground, Swatch(c)));
        var error = view.Error is null ? HtmlContent.Empty : Html.Of($"<p class=\"error\" id=\"edit-error\">{view.Error}</p>");
        // The stylesheet goes in raw because its selectors hold double quotes: escaped, they would
        // become character references, which browsers do not decode inside a style element.
        var body = Html.Of($"""
<style>{Html.Raw(PreviewStyle(view.PlayerId))}</style>
<section class="card"><div class="profile"><div class="avatar big preview" id="avatar-preview" role="img" aria-label="Your avatar"><span class="figure"></span></div><div><h2>{view.Nickname}</h2><p class="muted">Pick a shape and two colours.</p></div></div></section>
<form method="post" action="{ctx.Self()}" id="avatar-form">{error}
<input type="hidden" name="token" value="{ctx.Token}">
<section class="card"><h2>Shape</h2><div class="choices">{shapes}</div></section>
<section class="card"><h2>Background</h2><div class="choices">{backgrounds}</div></section>
<section class="card"><h2>Figure</h2><div class="choices">{foregrounds}</div></section>
<div class="row"><button class="btn" type="submit" id="save">Save avatar</button></div>
</form>
""");
        return PageLayout.Render(ctx, "Edit avatar", body, ctx.Link("/players/" + Uri.EscapeDataString(view.PlayerId)));
    }

    /// <summary>
    /// The preview follows the choices without any script: each checked choice selects, through ":has", the
    /// background colour, the figure's colour and the figure's mask (<c>/players/ID/figure/SHAPE.png</c>). The
    /// background's gentle shade from top to bottom is the avatar's own.
    /// </summary>
    public static string PreviewStyle(string playerId)
    {
        var css = new System.Text.StringBuilder();
        css.Append("#avatar-preview{position:relative;overflow:hidden;background-image:linear-gradient(rgba(255,255,255,.12),rgba(0,0,0,.12))}");
        css.Append("#avatar-preview .figure{position:absolute;inset:0;-webkit-mask-size:100% 100%;mask-size:100% 100%}");
        // Hole 0 takes the input's name and hole 1 its value. The braces of the CSS rule are
        // appended after formatting, since string.Format would read them as holes.
        const string when = "body:has(#avatar-form input[name={0}][value=\"{1}\"]:checked) #avatar-preview";
        foreach (var c in AvatarPalette.Backgrounds)
            css.Append(string.Format(CultureInfo.InvariantCulture, when, "background", c.Hex)).Append("{background-color:").Append(c.Hex).Append('}');
        foreach (var c in AvatarPalette.Foregrounds)
            css.Append(string.Format(CultureInfo.InvariantCulture, when, "foreground", c.Hex)).Append(" .figure{background-color:").Append(c.Hex).Append('}');
        foreach (var shape in AvatarPalette.Shapes)
        {
            var name = shape.ToString().ToLowerInvariant();
            // The address stands unquoted inside url() and the stylesheet is sent unescaped, so
            // percent-encoding is what keeps a quote, bracket or "<" in the id from ending the
            // address or the style element.
            var mask = "url(/players/" + Uri.EscapeDataString(playerId) + "/figure/" + name + ".png)";
            css.Append(string.Format(CultureInfo.InvariantCulture, when, "shape", name))
                .Append(" .figure{-webkit-mask-image:").Append(mask).Append(";mask-image:").Append(mask).Append('}');
        }
        return css.ToString();
    }

    private static HtmlContent Swatch(AvatarColor c) =>
        Html.Of($"<span class=\"swatch\" style=\"background:{c.Hex}\"></span><span>{c.Name}</span>");

    private static HtmlContent Choice(string name, string value, bool selected, HtmlContent label) =>
        Html.Of($"<label><input type=\"radio\" name=\"{name}\" value=\"{value}\"{Html.When(selected, Html.Raw(" checked"))}>{label}</label>");
}
