/*
 * Builds the HTML of the avatar editor: one form with three radio groups, for shape, background
 * and figure colour, posted back to the page's own address. Render turns each AvatarPalette entry
 * into a Choice, with a Swatch as the label of a colour, and hands the finished body to
 * PageLayout. The current selection and any error come from the view.
 */
using Orvane.Server.Avatars;

namespace Orvane.Server.Web;

public static class AvatarEditorPage
{
    public static string Render(AvatarEditorView view, PageContext ctx)
    {
        // The lower-case name is what the form sends; the label keeps the spelling of the shape
        // itself.
        var shapes = AvatarPalette.Shapes.Select(s => Choice("shape", s.ToString().ToLowerInvariant(), s == view.Style.Shape,
            Html.Of($"<span>{s.ToString()}</span>")));
        // Colours are compared by Rgb but sent as Hex. If the current colour is not in the
        // palette, no button in the group starts out checked.
        var backgrounds = AvatarPalette.Backgrounds.Select(c => Choice("background", c.Hex, c.Rgb == view.Style.Background, Swatch(c)));
        var foregrounds = AvatarPalette.Foregrounds.Select(c => Choice("foreground", c.Hex, c.Rgb == view.Style.Foreground, Swatch(c)));
        var error = view.Error is null ? HtmlContent.Empty : Html.Of($"<p class=\"error\" id=\"edit-error\">{view.Error}</p>");
        var body = Html.Of($"""
<section class="card"><div class="profile"><img class="avatar big" alt="Your avatar" src="{ctx.AvatarAddress(view.PlayerId)}"><div><h2>{view.Nickname}</h2><p class="muted">Pick a shape and two colours.</p></div></div></section>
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

    private static HtmlContent Swatch(AvatarColor c) =>
        Html.Of($"<span class=\"swatch\" style=\"background:{c.Hex}\"></span><span>{c.Name}</span>");

    /// <summary>
    /// Inputs with the same name form one radio group, so the browser sends one value per group.
    /// </summary>
    private static HtmlContent Choice(string name, string value, bool selected, HtmlContent label) =>
        Html.Of($"<label><input type=\"radio\" name=\"{name}\" value=\"{value}\"{Html.When(selected, Html.Raw(" checked"))}>{label}</label>");
}
