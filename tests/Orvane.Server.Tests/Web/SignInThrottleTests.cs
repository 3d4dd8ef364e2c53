/*
 * Posts the sign-in form to the server shared through the class fixture and reads the outcome from
 * the redirect or from the error in the page. The server outlives a single test, so clients take
 * fresh loopback addresses and valid accounts get random names. Tests that count attempts first
 * wait for MinuteWindow. The remaining ones cover what creating an account ends or refuses.
 */
using System.Net;

namespace Orvane.Server.Tests.Web;

/// <summary>The sign-in page's throttling, seen from several client addresses, and what signing in ends.</summary>
public class SignInThrottleTests(WebAppFixture web) : IClassFixture<WebAppFixture>
{
    /// <summary>Posts the sign-in form as a browser does after loading it (the anti-forgery cookie and field match).</summary>
    private static async Task<HttpResponseMessage> PostAsync(HttpClient http, string mode, string name, string password, string? token = null)
    {
        var fields = new List<KeyValuePair<string, string>> { new("csrf", "same-value"), new("mode", mode), new("name", name), new("password", password) };
        if (token != null) fields.Add(new("token", token));
        var request = new HttpRequestMessage(HttpMethod.Post, "/sign_in") { Content = new FormUrlEncodedContent(fields) };
        request.Headers.Add("Cookie", "orvane_csrf=same-value");
        return await http.SendAsync(request);
    }

    /// <summary>
    /// The throttling text is only the start of its message, so tests match it as a prefix; the
    /// other is compared whole.
    /// </summary>
    private const string Wrong = "Wrong name or password.", Throttled = "Too many attempts.";

    /// <summary>What the form says after a post: its error, or "signed in" for the redirect to the bridge.</summary>
    private static async Task<string> OutcomeAsync(HttpResponseMessage response)
    {
        if (response.StatusCode == HttpStatusCode.Redirect) return "signed in";
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);     // form errors are pages the player sees
        var body = await response.Content.ReadAsStringAsync();
        // The marker includes the tag's closing bracket, so the id has to be the last attribute;
        // the message runs from there to the next tag.
        var at = body.IndexOf("id=\"signin-error\">", StringComparison.Ordinal);
        Assert.True(at >= 0, "no error shown in the form");
        var text = body[(at + "id=\"signin-error\">".Length)..];
        return text[..text.IndexOf('<')];
    }

    /// <summary>
    /// The client must not follow redirects, because the tests read the redirect status and its
    /// Location.
    /// </summary>
    private HttpClient From() => LoopbackAddresses.ClientFrom(LoopbackAddresses.Fresh(), web.Base);

    private static string Name() => "acct" + Guid.NewGuid().ToString("N")[..10];

    [Fact]
    public async Task One_address_spraying_guesses_over_many_names_is_throttled()
    {
        using var sprayer = From();
        // The posts have to fall within one counting window; a boundary between them would start
        // the count again and let later ones through.
        await MinuteWindow.StartWithinOneAsync();
        var outcomes = new List<string>();
        // A new name each time leaves the address as the only thing the tries share: 1 to 30 get
        // the ordinary answer, 31 to 35 are stopped.
        for (int i = 0; i < 35; i++) outcomes.Add(await OutcomeAsync(await PostAsync(sprayer, "sign_in", Name(), "wrong password")));
        Assert.All(outcomes.Take(30), s => Assert.Equal(Wrong, s));
        Assert.All(outcomes.Skip(30), s => Assert.StartsWith(Throttled, s));

        using var elsewhere = From();
        Assert.Equal(Wrong, await OutcomeAsync(await PostAsync(elsewhere, "sign_in", Name(), "wrong password")));
    }

    [Fact]
    public async Task Wrong_guesses_from_another_address_do_not_lock_the_owner_out()
    {
        string name = Name();
        using var owner = From();
        Assert.Equal(HttpStatusCode.Redirect, (await PostAsync(owner, "create", name, "the right password")).StatusCode);

        using var attacker = From();
        await MinuteWindow.StartWithinOneAsync();
        var last = "";
        // Twelve guesses are fewer than the 30 an address may spread over many names, so this stop
        // comes from a tighter limit on one name from one address.
        for (int i = 0; i < 12; i++) last = await OutcomeAsync(await PostAsync(attacker, "sign_in", name, "a wrong guess " + i));
        Assert.StartsWith(Throttled, last);   // the guessing address is stopped …

        var response = await PostAsync(owner, "sign_in", name, "the right password");
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);   // … and the owner is not
        Assert.Contains("/bridge/save_token?token=", response.Headers.Location!.ToString());
    }

    [Fact]
    public async Task A_guest_creating_an_account_on_the_page_ends_the_guest_token()
    {
        var (_, guest) = await web.NewPlayerAsync("Guest", 5);
        using var http = From();
        var response = await PostAsync(http, "create", Name(), "the right password", guest);
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        string location = response.Headers.Location!.ToString();
        // Skips the six characters of the marker and cuts at the next ampersand: token=abc&x=1
        // gives abc.
        string account = location[(location.IndexOf("token=", StringComparison.Ordinal) + 6)..].Split('&')[0];

        async Task<int> ErrorCodeAsync(string token, string header)
        {
            var call = new HttpRequestMessage(HttpMethod.Get, "/api/v1/client/players/get_state");
            call.Headers.Add("Publishable-Key", OrvaneServerOptions.DefaultAnonymousPublishableKey);
            call.Headers.Add(header, token);
            using var doc = System.Text.Json.JsonDocument.Parse(await (await http.SendAsync(call)).Content.ReadAsStringAsync());
            // Reads errorCode where the reply has it and code otherwise; a reply with neither
            // throws and fails the test.
            return doc.RootElement.TryGetProperty("errorCode", out var code) ? code.GetInt32() : doc.RootElement.GetProperty("code").GetInt32();
        }
        Assert.Equal(1326, await ErrorCodeAsync(guest, "Anonymous-Authorization"));
        // The same endpoint accepts the new account's token, so the refusal above is due to the
        // guest token and not to the call.
        Assert.Equal(200, await ErrorCodeAsync(account, "Super-Authorization"));
        // Pages no longer take the guest token either: the viewer is dropped and the page says so.
        Assert.Contains("id=\"session-notice\"", await http.GetStringAsync("/leaderboards/Tavrin.bestScores?token=" + guest));
    }

    [Fact]
    public async Task An_account_name_of_blank_letters_is_refused()
    {
        using var http = From();
        // U+3164 is classed as a letter in Unicode but shows as blank, so a check for white space
        // alone would let it pass.
        var response = await PostAsync(http, "create", "\u3164\u3164\u3164", "the right password");
        Assert.Contains("visible", await OutcomeAsync(response));
    }
}
