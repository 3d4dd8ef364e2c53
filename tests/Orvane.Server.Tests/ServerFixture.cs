using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Orvane.Server;
using Orvane.Server.Identity;

namespace Orvane.Server.Tests;

/// <summary>A real server on a free loopback port with a throwaway SQLite file, started once per test class.</summary>
public class ServerFixture : IAsyncLifetime
{
    public const string Key = OrvaneServerOptions.DefaultAnonymousPublishableKey;
    /// <summary>
    /// The bytes 1 to 32 in Base64: a fixed 32-byte secret, the same on every run.
    /// </summary>
    public static readonly string Secret = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());

    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvane-server-tests-" + Guid.NewGuid().ToString("N"));
    public OrvaneServerHost Host { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// Options() reads both limits, so a subclass can change one by overriding the property alone.
    /// </summary>
    protected virtual int RateLimitPerMinute => 0;
    protected virtual int SignUpsPerAddressPerHour => 0;

    /// <summary>The options the server starts with; a subclass may change the storage or the limits.</summary>
    protected virtual OrvaneServerOptions Options() => new()
    {
        Port = 0,
        SqlitePath = Path.Combine(dir, "server.db"),
        TokenSecret = Secret,
        RateLimitPerMinute = RateLimitPerMinute,
        SignUpsPerAddressPerHour = SignUpsPerAddressPerHour,
        // Scores as reported, on every board: the operations' own behaviour. The game's board as it is configured by
        // default (replays checked) has tests of its own (Matches/).
        VerifiedBoards = VerifiedBoards,
    };

    /// <summary>The boards that take only replays of issued matches: none here.</summary>
    protected virtual HashSet<string> VerifiedBoards => [];

    /// <summary>
    /// Options() asks for port 0, so the real port is known only once the host has started.
    /// </summary>
    public virtual async Task InitializeAsync() => Host = await OrvaneServerHost.StartAsync(Options());

    /// <summary>
    /// The host stops before the directory goes, since the database file lies in it. Host is still
    /// null when the start failed. A directory that was never made raises
    /// DirectoryNotFoundException, an IOException, and is passed over too.
    /// </summary>
    public virtual async Task DisposeAsync()
    {
        Http.Dispose();
        if (Host != null) await Host.StopAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Plain joining: the path must bring its own leading slash.
    /// </summary>
    public string Url(string path) => Host.ApiBaseUrl + path;

    /// <summary>A new anonymous player's token, through the real sign-up.</summary>
    public async Task<string> SignUpAsync()
    {
        // On success the body is the token itself, not a JSON envelope, so it can be returned as
        // it stands; on failure it becomes the assertion message.
        var (ok, body) = await TrySignUpAsync(Http);
        Assert.True(ok, body);
        return body;
    }

    /// <summary>One sign-up through <paramref name="http"/> (which may come from another address): success and the body.</summary>
    public async Task<(bool Ok, string Body)> TrySignUpAsync(HttpClient http)
    {
        // A new device id on each call keeps sign-ups from looking like one returning device. The
        // status is returned, not asserted, so a test can also expect a refusal.
        using var request = new HttpRequestMessage(HttpMethod.Post, Url("/signup/anonymous"))
        {
            Content = new StringContent("{ \"bundle_id\": \"com.tavrin.test\", \"device_id\": \"" + Guid.NewGuid() + "\" }",
                Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Publishable-Key", Key);
        using var response = await http.SendAsync(request);
        return (response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A signed-in (non-anonymous) player: sign up, then sign in with a fresh player string.</summary>
    public async Task<string> SignInAsync(string? playerString = null)
    {
        string anon = await SignUpAsync();
        // The anonymous token authorises this call. Pass a playerString to sign in under a chosen
        // id; without one the id is new each time.
        var reply = await CallAsync("POST", "/signup/custom_string", anon, new { id = playerString ?? "player-" + Guid.NewGuid() });
        Assert.Equal(200, reply.Code);
        return reply.Data.GetProperty("token").GetString()!;
    }

    /// <summary>The token's payload as sent, undecoded JSON text.</summary>
    public static string PayloadText(string token)
    {
        // Turns Base64url into plain Base64 and restores the padding. A length of 10 leaves 2 over
        // and gets two '='; a length of 12 gives 4 - 0 = 4, which the outer % 4 turns into none.
        // The signature is not checked.
        string payload = token.Split('.')[1].Replace('-', '+').Replace('_', '/');
        return Encoding.UTF8.GetString(Convert.FromBase64String(payload + new string('=', (4 - payload.Length % 4) % 4)));
    }

    public static string PlayerIdOf(string token)
    {
        using var doc = JsonDocument.Parse(PayloadText(token));
        return doc.RootElement.GetProperty("user_id").GetString()!;
    }

    /// <summary>Sends a call as the client does: key, token under the header its payload asks for, JSON body.</summary>
    public async Task<Reply> CallAsync(string method, string path, string? token, object? body = null,
        Action<HttpRequestMessage>? tweak = null, string? rawBody = null, bool reportAsSuccess = false)
    {
        // The token goes out as the bare header value, with no scheme word before it.
        using var request = new HttpRequestMessage(new HttpMethod(method), Url(path));
        request.Headers.Add("Publishable-Key", Key);
        if (token != null) request.Headers.Add(HeaderFor(token), token);
        if (reportAsSuccess) request.Headers.Add("X-ReportErrorAsSuccess", "true");
        // rawBody wins over body, which lets a test send malformed JSON; with neither, the request
        // has no content.
        if (rawBody != null || body != null)
            request.Content = new StringContent(rawBody ?? JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        // Runs last, so it can change or remove anything set above.
        tweak?.Invoke(request);
        using var response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        JsonElement root;
        // Clone detaches the element from its JsonDocument. A reply that is not JSON fails the
        // test with its status and text, which says more than a parse error.
        try { root = JsonDocument.Parse(text).RootElement.Clone(); }
        catch (JsonException) { throw new Xunit.Sdk.XunitException("not JSON (" + (int)response.StatusCode + "): " + text); }
        return new Reply((int)response.StatusCode, root, text);
    }

    /// <summary>
    /// Only a payload with "anonymous": true gets the anonymous header; false or a missing property
    /// means the other. A token that cannot be read, such as one without a dot, still gets a
    /// header, so tests can send broken tokens.
    /// </summary>
    private static string HeaderFor(string token)
    {
        try
        {
            using var doc = JsonDocument.Parse(PayloadText(token));
            return doc.RootElement.TryGetProperty("anonymous", out var a) && a.ValueKind == JsonValueKind.True
                ? Caller.AnonymousHeader : Caller.SuperHeader;
        }
        catch (Exception e) when (e is FormatException or JsonException or IndexOutOfRangeException)
        {
            return Caller.AnonymousHeader;
        }
    }
}

/// <summary>One reply: HTTP status and the parsed body.</summary>
public sealed record Reply(int HttpStatus, JsonElement Root, string Text)
{
    /// <summary>
    /// The code inside the JSON body, separate from HttpStatus. GetProperty throws when the name is
    /// missing, so read Data or ErrorCode only on replies that carry them.
    /// </summary>
    public int Code => Root.GetProperty("code").GetInt32();
    public JsonElement Data => Root.GetProperty("data");
    public int ErrorCode => Root.GetProperty("errorCode").GetInt32();

    /// <summary>
    /// Sorted by ordinal value, so a comparison with an expected list does not depend on the order
    /// the server wrote the properties in.
    /// </summary>
    public static string[] Names(JsonElement e) => e.EnumerateObject().Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();
}
