using System.Globalization;
using System.Security.Cryptography;
using Orvane.Server.Identity;
using Orvane.Server.Storage;
using Orvane.Server.Wire;

namespace Orvane.Server.Web;

/// <summary>Shared steps of the page endpoints: who is looking, HTML replies, form checks.</summary>
public static class WebRequests
{
    public const int MaxFormBytes = 16 * 1024;
    public const string CsrfCookie = "orvane_csrf";

    private static readonly string[] KnownActions = ["request_contacts", "invite_friend", "convert_currency", "avatar_edited", "signed_in"];

    /// <summary>Reads the page parameters and verifies the token; a bad token only drops the viewer.</summary>
    public static async Task<PageContext> ContextAsync(HttpContext http, WebApp web, string? tokenOverride = null)
    {
        var q = http.Request.Query;
        var opts = web.Options;
        var ctx = new PageContext
        {
            Path = http.Request.Path.Value ?? "/",
            CloseButtonPosition = int.TryParse(q["closeButtonPosition"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int pos) ? pos : 0,
            HideCloseButton = IsTrue(q["hideCloseButton"]),
            ReplaceWithClose = IsTrue(q["replaceWithClose"]),
            SdkAction = KnownActions.FirstOrDefault(a => a == q["sdk_action"].ToString()),
            AvatarBase = web.ApiBasePath,
            GameName = opts.GameName,
            AndroidId = opts.AndroidId,
        };
        if (q.ContainsKey("invite_phone") && CleanPhoneNumber(q["invite_phone"]) is null)
            ctx.ActionError = "Enter a phone number with 5 to 20 digits.";
        string token = tokenOverride ?? q["token"].ToString();
        if (token.Length == 0) return ctx;
        var viewer = await VerifyAsync(http, web, token);
        if (viewer is null) return ctx with { TokenRejected = true };
        return ctx with { Token = token, ViewerId = viewer.Id, ViewerNickname = viewer.Nickname, ViewerAnonymous = viewer.Anonymous };
    }

    /// <summary>The player a token stands for, or null for a forged, expired, ended or orphaned token.</summary>
    public static async Task<PlayerRow?> VerifyAsync(HttpContext http, WebApp web, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return null;
        TokenClaims claims;
        try { claims = web.Tokens.Verify(token); }
        catch (ApiException) { return null; }
        var player = await web.Storage.GetPlayerAsync(claims.UserId, http.RequestAborted);
        // A guest's token ends when the guest becomes a named account.
        return player is not null && claims.Generation >= player.TokenGeneration ? player : null;
    }

    public static bool IsTrue(string? v) => string.Equals(v, "true", StringComparison.OrdinalIgnoreCase);

    public static IResult Page(string html, int status = 200) => new HtmlResult(html, status);

    public static IResult NotFound(PageContext ctx, string what) =>
        Page(MessagePage.Render(ctx, "Not found", what), 404);

    /// <summary>
    /// POST forms must come from this web app. Browsers say where a request comes from in
    /// "Sec-Fetch-Site"; where that is missing, an "Origin" other than ours is refused. (Pages send no
    /// referrer, so a same-origin form may arrive with "Origin: null".) The token or anti-forgery value
    /// in the form is the second, decisive check.
    /// </summary>
    public static bool SameOrigin(HttpRequest request)
    {
        var site = request.Headers["Sec-Fetch-Site"].ToString();
        if (site.Length > 0) return site is "same-origin" or "none";
        var origin = request.Headers.Origin.ToString();
        if (origin.Length == 0 || origin == "null") return true;
        // Behind a proxy the request's own scheme and host are the proxy's side; the public URL is what the browser saw.
        if (request.HttpContext.RequestServices.GetService<OrvaneServerOptions>()?.PublicBaseAddress is { } publicBase)
            return string.Equals(origin, publicBase.GetLeftPart(UriPartial.Authority), StringComparison.OrdinalIgnoreCase);
        return string.Equals(origin, request.Scheme + "://" + request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The form of a POST, or null when it is too large, not a form, or cross-site.</summary>
    public static async Task<IFormCollection?> ReadFormAsync(HttpRequest request)
    {
        if (!SameOrigin(request) || !request.HasFormContentType) return null;
        if (request.ContentLength is null or > MaxFormBytes) return null;
        try { return await request.ReadFormAsync(request.HttpContext.RequestAborted); }
        catch (InvalidDataException) { return null; }
        catch (IOException) { return null; }
    }

    public static string NewCsrfValue() => TokenService.Base64Url(RandomNumberGenerator.GetBytes(24));

    public static bool CsrfMatches(HttpRequest request, string? fieldValue)
    {
        var cookie = request.Cookies[CsrfCookie];
        if (string.IsNullOrEmpty(cookie) || string.IsNullOrEmpty(fieldValue) || cookie.Length != fieldValue.Length) return false;
        return CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(cookie), System.Text.Encoding.ASCII.GetBytes(fieldValue));
    }

    /// <summary>Ids of boards, clans, channels and players in page addresses: short plain text.</summary>
    public static bool IsPlainId(string id) =>
        id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>A phone number as the text-message composer takes it: digits with an optional leading "+".</summary>
    public static string? CleanPhoneNumber(string? input)
    {
        if (input is null) return null;
        var s = input.Trim();
        bool plus = s.StartsWith('+');
        var digits = new string(s.Where(char.IsAsciiDigit).ToArray());
        if (s.Any(c => !(char.IsAsciiDigit(c) || c is ' ' or '-' or '(' or ')' or '.' or '+'))) return null;
        if (digits.Length is < 5 or > 20) return null;
        return (plus ? "+" : "") + digits;
    }

    /// <summary>
    /// The invitation form sends the phone number here as "invite_phone"; the page answers with a
    /// redirect to itself carrying the "invite_friend" action, which the app turns into a text message.
    /// </summary>
    public static IResult? InviteRedirect(HttpContext http, PageContext ctx)
    {
        var q = http.Request.Query;
        if (!q.ContainsKey("invite_phone") || !ctx.SignedIn) return null;
        var phone = WebRequests.CleanPhoneNumber(q["invite_phone"]);
        if (phone is null) return null;
        // The number goes in as it is (digits and "+"): the app puts it into the "sms:" address unchanged.
        string target = ctx.Self(("sdk_action", "invite_friend")) + "&phone_number=" + phone
            + "&game_name=" + Uri.EscapeDataString(ctx.GameName) + "&android_id=" + Uri.EscapeDataString(ctx.AndroidId);
        return Results.Redirect(target);
    }

    private sealed class HtmlResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            var r = http.Response;
            r.StatusCode = status;
            r.ContentType = "text/html; charset=utf-8";
            // Pages carry the player's token in their links: never cache them, never leak them onwards.
            r.Headers.CacheControl = "no-store";
            r.Headers["Referrer-Policy"] = "no-referrer";
            r.Headers.XContentTypeOptions = "nosniff";
            r.Headers.ContentSecurityPolicy =
                "default-src 'none'; img-src 'self'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            return r.WriteAsync(html, http.RequestAborted);
        }
    }
}
