namespace Orvane.Server.Web;

/// <summary>A short page for "not found", "not yours" and the bridge landing pages.</summary>
public static class MessagePage
{
    public static string Render(PageContext ctx, string title, string text, HtmlContent? extra = null) =>
        PageLayout.Render(ctx, title, Html.Of($"<section class=\"card\" id=\"message\"><h2>{title}</h2><p>{text}</p>{extra}</section>"));
}
