/*
 * Sends signed-in requests that carry a NUL character or a null list element to a server on
 * PostgreSQL, and expects each to come back as a 400 that names the member at fault.
 */
namespace Orvane.Server.Tests.Storage;

/// <summary>Input PostgreSQL cannot store is refused at the door, with the same answer as on SQLite.</summary>
public class PostgresInputTests(PostgresServerFixture server) : IClassFixture<PostgresServerFixture>
{
    [SkippableTheory]
    [InlineData("POST", "/client/players/save_state", "{\"state\":\"a\\u0000b\"}", "state")]
    [InlineData("PATCH", "/client/players/@me/profile", "{\"nickname\":\"Ada\\u0000\"}", "nickname")]
    [InlineData("POST", "/client/analytics/report_event", "{\"event_id\":\"e\\u0000\",\"key\":\"k\"}", "event_id")]
    [InlineData("GET", "/client/leaderboards/Tavrin.bestScores?sub_section=a%00b", null, "sub_section")]
    [InlineData("POST", "/client/analytics/report_session", "{\"sessions\":[null]}", "sessions")]
    public async Task A_NUL_character_or_a_null_list_element_is_an_invalid_member_not_a_server_error(string method, string path, string? body, string member)
    {
        server.Require();
        string token = await server.SignUpAsync();
        var reply = await server.CallAsync(method, path.Replace("@me", ServerFixture.PlayerIdOf(token)), token, rawBody: body);
        Assert.True(reply.HttpStatus == 400, reply.Text);
        Assert.Equal(1000, reply.ErrorCode);
        Assert.Equal([member], Reply.Names(reply.Root.GetProperty("errorDetails")));
    }
}
