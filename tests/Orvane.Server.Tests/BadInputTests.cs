/*
 * Sends faulty requests to a running server and checks the HTTP status, the error code and the
 * envelope of each reply. The names in Cases are keys into the switch in SendAsync, which builds
 * the matching request, so a new row needs an arm there too. Tests of a class share one server
 * through its fixture, and each signs up its own players to stay independent of the others. The
 * rate limit test at the end has a fixture of its own, because its low limit would get in the way
 * of the other tests.
 */
using System.Text;
using Orvane.Server.Identity;

namespace Orvane.Server.Tests;

/// <summary>Bad input and failed authentication: each answered with an error envelope and a fitting code.</summary>
public class BadInputTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Board = "/client/leaderboards/Tavrin.bestScores";

    /// <summary>
    /// Each row holds the case name, the HTTP status and the error code. The code tells apart
    /// failures that share a status: 404 comes with 1088 for a clan, 1001 for a player, 1047 for a
    /// prize and 1131 for an address.
    /// </summary>
    public static TheoryData<string, int, int> Cases => new()
    {
        { "malformed JSON", 400, 1200 },
        { "body is a JSON array", 400, 1200 },
        { "member of the wrong type", 400, 1070 },
        { "list member of the wrong type", 400, 1070 },
        { "body over 64 KiB", 413, 1068 },
        { "negative score", 400, 1000 },
        { "unknown clan id", 404, 1088 },
        { "unknown invite code", 404, 1088 },
        { "unknown player", 404, 1001 },
        { "unknown prize", 404, 1047 },
        { "bad leaderboard id", 400, 1222 },
        { "missing bound", 400, 1000 },
        { "missing publishable key", 401, 1004 },
        { "unregistered publishable key", 401, 1004 },
        { "missing token", 401, 1074 },
        { "token with a forged signature", 401, 1326 },
        { "token signed with another secret", 401, 1326 },
        { "token with alg none", 401, 1326 },
        { "garbage token", 401, 1326 },
        { "expired token", 401, 1328 },
        { "anonymous player creating a clan", 403, 1089 },
        { "changing another player's profile", 403, 1089 },
        { "reading another player's notifications", 403, 1089 },
        { "empty nickname", 400, 1000 },
        { "unknown address", 404, 1131 },
        { "wrong method", 405, 1131 },
        { "sign-in without an id", 400, 1000 },
        { "NUL in a body string", 400, 1000 },
        { "NUL in a nested body string", 400, 1000 },
        { "NUL in a query value", 400, 1000 },
        { "null in the sessions list", 400, 1000 },
        { "null in the contacts list", 400, 1000 },
        { "score above the board's maximum", 400, 1000 },
        { "nickname of blank letters", 400, 1000 },
        { "nickname of zero-width spaces", 400, 1000 },
        { "nickname with a direction override", 400, 1000 },
        { "clan name with a direction isolate", 400, 1000 },
        { "clan name of invisible characters", 400, 1000 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_input_gets_an_error_envelope(string name, int httpStatus, int errorCode)
    {
        Reply reply = await SendAsync(name, reportAsSuccess: false);
        // Assert.True is used for its message: a failing row then prints the case name and the
        // reply, not just two numbers.
        Assert.True(reply.HttpStatus == httpStatus, name + ": " + reply.Text);
        // The envelope repeats the status in its body. That copy matters below, where the HTTP
        // status is 200 and the body alone tells of the failure.
        Assert.Equal(httpStatus, reply.Code);
        Assert.Equal(errorCode, reply.ErrorCode);
        string message = reply.Root.GetProperty("errorMessage").GetString()!;
        Assert.False(string.IsNullOrWhiteSpace(message));
        // Lines of a .NET stack trace begin with "   at ", so this catches a trace that has
        // slipped into the message. The next check searches the whole reply for exception names.
        Assert.DoesNotContain("   at ", message);
        Assert.DoesNotContain("Exception", reply.Text);

        // The same failure asked for "as success" arrives with HTTP 200 and the same body.
        Reply asSuccess = await SendAsync(name, reportAsSuccess: true);
        // SendAsync signs up a new player for this second round, so the failure is produced afresh
        // and does not depend on what the first request left behind.
        Assert.Equal(200, asSuccess.HttpStatus);
        Assert.Equal(httpStatus, asSuccess.Code);
        Assert.Equal(errorCode, asSuccess.ErrorCode);
    }

    /// <summary>
    /// The sizes count letters of the state, before the JSON around them. 40 * 1024 is 40,960 and
    /// stays below the limit of 65,536 bytes, while 70 * 1024 is 71,680 and goes over it.
    /// </summary>
    public static TheoryData<string, int, int> StreamedBodies => new()
    {
        // A body sent without its length is read as it comes: short, longer than the first read buffer, too long.
        { "short", 10, 200 },
        { "grown several times", 40 * 1024, 200 },
        { "over 64 KiB", 70 * 1024, 413 },
    };

    [Theory]
    [MemberData(nameof(StreamedBodies))]
    public async Task A_body_sent_without_its_length_is_read_whole_up_to_the_limit(string name, int stateLength, int httpStatus)
    {
        string token = await server.SignUpAsync();
        // The running alphabet makes a lost, doubled or swapped block show up when the state is
        // compared; one repeated letter would hide a swap.
        string state = string.Concat(Enumerable.Range(0, stateLength).Select(i => (char)('a' + i % 26)));
        // Chunked encoding sends no Content-Length, so the server cannot refuse by the announced
        // size and has to count while it reads.
        var saved = await server.CallAsync("POST", "/client/players/save_state", token, new { state },
            tweak: r => r.Headers.TransferEncodingChunked = true);
        // The reply is cut to 200 characters at most to keep the failure message readable, and
        // Math.Min keeps the range valid for shorter replies.
        Assert.True(saved.HttpStatus == httpStatus, name + ": " + saved.Text[..Math.Min(200, saved.Text.Length)]);
        var stored = await server.CallAsync("GET", "/client/players/get_state", token);
        if (httpStatus == 200) Assert.Equal(state, stored.Data.GetProperty("state").GetString());
        else Assert.Equal(1068, saved.ErrorCode);
    }

    [Fact]
    public async Task Wrong_type_names_the_member_in_the_details()
    {
        string token = await server.SignUpAsync();
        var reply = await server.CallAsync("POST", Board + "/report_score", token, rawBody: "{\"id\":\"a\",\"score\":\"lots\"}");
        var details = reply.Root.GetProperty("errorDetails");
        // The details are an object keyed by member name, each with a list of messages. Comparing
        // the full list of names also shows that the valid id is not blamed.
        Assert.Equal(["score"], Reply.Names(details));
        Assert.NotEmpty(details.GetProperty("score").EnumerateArray());
    }

    [Fact]
    public async Task Error_messages_never_contain_the_token()
    {
        string token = await server.SignUpAsync();
        // Replaces the last four characters of the signature. A token that already ends in AAAA
        // gets BBBB, so the text differs in either case.
        string forged = token[..^4] + (token.EndsWith("AAAA") ? "BBBB" : "AAAA");
        var reply = await server.CallAsync("GET", "/client/players/get_state", forged);
        Assert.Equal(1326, reply.ErrorCode);
        // Searching for the signature part alone also catches a reply that quotes just a piece of
        // the token.
        Assert.DoesNotContain(forged.Split('.')[2], reply.Text);
    }

    /// <summary>
    /// The rows sit around each board's maximum. Tavrin.bestScores accepts 1e6 itself and refuses
    /// 1e6 + 1; Other.board accepts 2e6, which "current" refuses, but not 2e12. Zero and fractions
    /// are valid scores.
    /// </summary>
    [Theory]
    [InlineData("Tavrin.bestScores", 0.0, 200)]
    [InlineData("Tavrin.bestScores", 0.5, 200)]
    [InlineData("Tavrin.bestScores", 1e6, 200)]
    [InlineData("Tavrin.bestScores", 1e6 + 1, 400)]
    [InlineData("current", 2e6, 400)]
    [InlineData("Other.board", 2e6, 200)]
    [InlineData("Other.board", 2e12, 400)]
    public async Task Each_board_takes_scores_up_to_its_maximum(string board, double value, int status)
    {
        string token = await server.SignUpAsync();
        var reply = await server.CallAsync("POST", "/client/leaderboards/" + board + "/report_score", token, new { id = Guid.NewGuid().ToString(), score = value });
        Assert.True(reply.HttpStatus == status, reply.Text);
        if (status == 400) Assert.Equal(["score"], Reply.Names(reply.Root.GetProperty("errorDetails")));
    }

    [Fact]
    public async Task Refused_body_members_are_named_in_the_details()
    {
        string token = await server.SignUpAsync();
        // The NUL sits in the name of the first contact, yet the details give the top-level member
        // "contacts", not a path into the list.
        var nul = await server.CallAsync("POST", "/users/update_contacts", token, new { contacts = new[] { new { name = "x\0y" } } });
        Assert.Equal(["contacts"], Reply.Names(nul.Root.GetProperty("errorDetails")));
        // The first session is valid, so the null after it is enough to have the whole list
        // refused.
        var hole = await server.CallAsync("POST", "/client/analytics/report_session", token, rawBody: "{\"sessions\":[{\"session_id\":\"a\"},null]}");
        Assert.Equal(["sessions"], Reply.Names(hole.Root.GetProperty("errorDetails")));
    }

    /// <summary>
    /// Builds and sends the request for one case name. A player is signed up on each call, even for
    /// cases that send another token or none, because several arms need the id in a path or in a
    /// made-up token.
    /// </summary>
    private async Task<Reply> SendAsync(string name, bool reportAsSuccess)
    {
        string anon = await server.SignUpAsync();
        string me = ServerFixture.PlayerIdOf(anon);
        // Wraps server.CallAsync to pass reportAsSuccess along every time. The optional parameters
        // stand in a different order here, raw before tweak, so callers should name them.
        Task<Reply> Call(string method, string path, string? token, object? body = null, string? raw = null,
            Action<HttpRequestMessage>? tweak = null) =>
            server.CallAsync(method, path, token, body, tweak, raw, reportAsSuccess);
        // Removes the header before adding, since adding alone would append a second value to one
        // already there. A null value leaves the header off, and TryAddWithoutValidation skips the
        // format check of .NET.
        static Action<HttpRequestMessage> Header(string name, string? value) => r =>
        {
            r.Headers.Remove(name);
            if (value != null) r.Headers.TryAddWithoutValidation(name, value);
        };
        string score = Board + "/report_score";
        // Just the matching arm runs, so extra players are made only for the cases that need them.
        // Arms that test clan names use SignInAsync, because a player from SignUpAsync is
        // anonymous and may not create a clan, which would hide the name error behind 1089. The
        // expired token is issued with the server's own secret and a lifetime of minus 5 seconds:
        // its signature holds and its age is the one fault, hence 1328 and not 1326. An unknown
        // name throws, so a mistyped row cannot pass.
        return name switch
        {
            "malformed JSON" => await Call("POST", score, anon, raw: "{\"score\": 12,"),
            "body is a JSON array" => await Call("POST", score, anon, raw: "[1,2]"),
            "member of the wrong type" => await Call("POST", score, anon, raw: "{\"score\": \"high\"}"),
            "list member of the wrong type" => await Call("POST", "/users/update_contacts", anon, raw: "{\"contacts\": [1]}"),
            "body over 64 KiB" => await Call("POST", "/client/players/save_state", anon, new { state = new string('x', 70 * 1024) }),
            "negative score" => await Call("POST", score, anon, new { id = "n", score = -5.0 }),
            "unknown clan id" => await Call("GET", "/client/clans/no-such-clan", anon),
            "unknown invite code" => await Call("POST", "/client/clans/join", await server.SignInAsync(), new { invite_code = "NOPE1234" }),
            "unknown player" => await Call("GET", Board + "/players/no-such-player", anon),
            "unknown prize" => await Call("POST", "/client/players/" + me + "/prizes/nothing/award", anon, new { id = "nothing" }),
            "bad leaderboard id" => await Call("GET", "/client/leaderboards/bad%20board%3B", anon),
            "missing bound" => await Call("GET", Board + "/find_opponent?first_bound=-25", anon),
            "missing publishable key" => await Call("GET", "/client/players/get_state", anon, tweak: Header("Publishable-Key", null)),
            "unregistered publishable key" => await Call("GET", "/client/players/get_state", anon, tweak: Header("Publishable-Key", "not-a-key")),
            "missing token" => await Call("GET", "/client/players/get_state", null),
            "token with a forged signature" => await Call("GET", "/client/players/get_state", Resign(anon, "another payload")),
            "token signed with another secret" => await Call("GET", "/client/players/get_state",
                new TokenService(new byte[32], TimeSpan.FromDays(1)).Issue(me, true)),
            "token with alg none" => await Call("GET", "/client/players/get_state", AlgNone(me)),
            "garbage token" => await Call("GET", "/client/players/get_state", "not.a.token"),
            "expired token" => await Call("GET", "/client/players/get_state",
                new TokenService(Convert.FromBase64String(ServerFixture.Secret), TimeSpan.FromSeconds(-5)).Issue(me, true)),
            "anonymous player creating a clan" => await Call("POST", "/client/clans", anon, new { clan_name = "Anon clan", member_limit = 5 }),
            "changing another player's profile" => await Call("PATCH", "/client/players/" + ServerFixture.PlayerIdOf(await server.SignUpAsync()) + "/profile",
                anon, new { nickname = "Mallory" }),
            "reading another player's notifications" => await Call("GET",
                "/client/players/" + ServerFixture.PlayerIdOf(await server.SignUpAsync()) + "/notifications", anon),
            "empty nickname" => await Call("PATCH", "/client/players/" + me + "/profile", anon, new { player_id = me, nickname = "  " }),
            "unknown address" => await Call("GET", "/client/nothing/here", anon),
            "wrong method" => await Call("PUT", "/client/clans", anon, new { }),
            "sign-in without an id" => await Call("POST", "/signup/custom_string", anon, new { id = (string?)null }),
            "NUL in a body string" => await Call("POST", "/client/players/save_state", anon, new { state = "before\0after" }),
            "NUL in a nested body string" => await Call("POST", "/users/update_contacts", anon, new { contacts = new[] { new { name = "A\0", phone_number = "5550100" } } }),
            "NUL in a query value" => await Call("GET", Board + "?sub_section=level%00one", anon),
            "null in the sessions list" => await Call("POST", "/client/analytics/report_session", anon, raw: "{\"sessions\":[null]}"),
            "null in the contacts list" => await Call("POST", "/users/update_contacts", anon, raw: "{\"contacts\":[null]}"),
            "score above the board's maximum" => await Call("POST", score, anon, new { id = "big", score = 1e12 }),
            "nickname of blank letters" => await Call("PATCH", "/client/players/" + me + "/profile", anon, new { nickname = "\u3164\u3164\u3164" }),
            "nickname of zero-width spaces" => await Call("PATCH", "/client/players/" + me + "/profile", anon, new { nickname = "\u200B\u200B" }),
            "nickname with a direction override" => await Call("PATCH", "/client/players/" + me + "/profile", anon, new { nickname = "Ada\u202Egnp.exe" }),
            "clan name with a direction isolate" => await Call("POST", "/client/clans", await server.SignInAsync(), new { clan_name = "Clan \u2067x", member_limit = 5 }),
            "clan name of invisible characters" => await Call("POST", "/client/clans", await server.SignInAsync(), new { clan_name = "\u200B\u2060\u200B\u3164", member_limit = 5 }),
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>Keeps the header and signature of a real token but swaps in another payload.</summary>
    private static string Resign(string token, string payload)
    {
        var parts = token.Split('.');
        // The signature was made for the old payload and no longer fits. The expiry lies centuries
        // ahead, so the refusal cannot come from the token's age.
        return parts[0] + "." + TokenService.Base64Url(Encoding.UTF8.GetBytes("{\"user_id\":\"x\",\"anonymous\":false,\"exp\":9999999999,\"p\":\"" + payload + "\"}")) + "." + parts[2];
    }

    /// <summary>
    /// Declares that no signature is used and ends with a dot, so the token still splits into three
    /// parts, the last one empty. The id is put into the JSON unescaped and must not contain
    /// quotes.
    /// </summary>
    private static string AlgNone(string userId) =>
        TokenService.Base64Url(Encoding.UTF8.GetBytes("{\"alg\":\"none\",\"typ\":\"JWT\"}")) + "." +
        TokenService.Base64Url(Encoding.UTF8.GetBytes("{\"user_id\":\"" + userId + "\",\"anonymous\":false,\"exp\":9999999999}")) + ".";
}

/// <summary>
/// Lowers the limit to 5 calls a minute. Being a type of its own, it gives RateLimitTests a
/// separate fixture instance, apart from the one with the usual limit.
/// </summary>
public class RateLimitedServerFixture : ServerFixture
{
    protected override int RateLimitPerMinute => 5;
}

public class RateLimitTests(RateLimitedServerFixture server) : IClassFixture<RateLimitedServerFixture>
{
    [Fact]
    public async Task Calls_over_the_limit_are_refused_with_a_retry_hint_and_other_players_go_on()
    {
        string token = await server.SignUpAsync();
        string other = await server.SignUpAsync();
        // The sign-ups come first so that they take no time from the window. The calls below must
        // fall within one minute: if a new one began halfway, the count would start again and the
        // seventh call could succeed.
        await MinuteWindow.StartWithinOneAsync();
        var replies = new List<Reply>();
        for (int i = 0; i < 7; i++) replies.Add(await server.CallAsync("GET", "/client/players/get_state", token));
        Assert.All(replies.Take(5), r => Assert.Equal(200, r.Code));
        // Seven calls are made against a limit of 5; the first five must pass, and the last must
        // be refused.
        var refused = replies[6];
        Assert.Equal(429, refused.HttpStatus);
        Assert.Equal(1199, refused.ErrorCode);
        int retry = refused.Root.GetProperty("retryAfterSeconds").GetInt32();
        // The wait can be no longer than the window of 60 seconds, and at least 1, as 0 would
        // invite a retry that is refused again.
        Assert.InRange(retry, 1, 60);
        // The second player calls while the first is still blocked, which shows that the limit is
        // counted per player.
        Assert.Equal(200, (await server.CallAsync("GET", "/client/players/get_state", other)).Code);
    }
}
