/*
 * Renders the account form, one template serving both signing in and creating an account. Mode
 * picks the wording, the autocomplete hints and the hidden mode field, and the link at the bottom
 * switches to the other mode. The form posts to /sign_in with the close-control parameters in its
 * address, while the CSRF value and the token, if there is one, travel as hidden fields.
 */
namespace Orvane.Server.Web;

public static class SignInPage
{
    public static string Render(SignInView view, PageContext ctx)
    {
        // Any value other than "create" shows the sign-in form.
        bool create = view.Mode == "create";
        var error = view.Error is null ? HtmlContent.Empty : Html.Of($"<p class=\"error\" id=\"signin-error\">{view.Error}</p>");
        // Appending with "&" works because SignInLink always has a query: CloseParameters adds
        // exactly one parameter, giving for example "/sign_in?closeButtonPosition=0&mode=create".
        string other = ctx.SignInLink() + "&mode=" + (create ? "sign_in" : "create");
        var body = Html.Of($"""
<section class="card"><h2>{(create ? "Create your account" : "Sign in to your account")}</h2>
<form method="post" action="{PageContext.Build("/sign_in", ctx.CloseParameters())}" id="signin-form">{error}
<input type="hidden" name="csrf" value="{view.Csrf}">
<input type="hidden" name="mode" value="{(create ? "create" : "sign_in")}">{Html.When(ctx.Token is not null, Html.Of($"<input type=\"hidden\" name=\"token\" value=\"{ctx.Token}\">"))}
<label for="name">Player name</label>
<input type="text" id="name" name="name" value="{view.Name}" autocomplete="username" autocapitalize="none" spellcheck="false" required minlength="{AccountRules.MinNameLength}" maxlength="{AccountRules.MaxNameLength}">
<label for="password">Password</label>
<input type="password" id="password" name="password" autocomplete="{(create ? "new-password" : "current-password")}" required minlength="{AccountRules.MinPasswordLength}" maxlength="{AccountRules.MaxPasswordLength}">
<div class="row"><button class="btn" type="submit" id="submit">{(create ? "Create account" : "Sign in")}</button></div>
</form>
<p class="muted">{(create ? "Already have an account?" : "New here?")} <a id="switch-mode" href="{other}">{(create ? "Sign in" : "Create an account")}</a></p>
</section>
""");
        // The form alone: the friends and rewards footer (or its own "Sign in" link) would only distract from it.
        return PageLayout.Render(ctx with { Bare = true }, create ? "Create account" : "Sign in", body);
    }
}
