/*
 * Calls start_match on a running server as a newly signed-up player and checks the answer against
 * that server's own MatchTickets. The first test follows one match from the JSON answer to the
 * ticket check and compares it with a second match and with find_opponent. The second test covers
 * a board without opponents, a missing bound and a missing token.
 */
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Features.Matches;

namespace Orvane.Server.Tests.Matches;

/// <summary>start_match over HTTP: the search's record, and a match issued to the caller for the board.</summary>
public class StartMatchTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_search_with_a_match_answers_the_opponent_and_a_match_only_this_player_can_use_on_this_board()
    {
        string token = await server.SignUpAsync();
        string me = ServerFixture.PlayerIdOf(token);
        const string path = "/client/leaderboards/Tavrin.bestScores/start_match?first_bound=-25&second_bound=25";

        var first = await server.CallAsync("GET", path, token);
        var second = await server.CallAsync("GET", path, token);

        Assert.Equal(200, first.Code);
        Assert.Equal(["match", "record"], Reply.Names(first.Data));
        Assert.NotEqual(me, first.Data.GetProperty("record").GetProperty("player_profile").GetProperty("player_id").GetString());
        var match = first.Data.GetProperty("match");
        // The whole list of names is compared, so a member added to or dropped from the answer
        // fails here.
        Assert.Equal(["expires_at", "id", "opponent_replay", "seed"], Reply.Names(match));
        string id = match.GetProperty("id").GetString()!;
        ulong seed = ulong.Parse(match.GetProperty("seed").GetString()!);
        // The server's own instance is needed, because another one with a different secret would
        // call the id Unknown.
        var tickets = server.Host.Services.GetRequiredService<MatchTickets>();
        Assert.Equal(new MatchCheck(MatchCheckOutcome.Valid, seed), tickets.Check(id, me, "Tavrin.bestScores", ""));
        Assert.Equal(MatchCheckOutcome.OtherPlayer, tickets.Check(id, "someone-else", "Tavrin.bestScores", "").Outcome);
        // The clock is read after the answer came, so the time left is at most 1,209,600 seconds;
        // the lower bound allows 60 seconds for a slow run.
        Assert.InRange(match.GetProperty("expires_at").GetInt64() - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), 14 * 86_400 - 60, 14 * 86_400);
        Assert.NotEqual(id, second.Data.GetProperty("match").GetProperty("id").GetString());

        // find_opponent answers as it always did: the record alone.
        var plain = await server.CallAsync("GET", "/client/leaderboards/Tavrin.bestScores/find_opponent?first_bound=-25&second_bound=25", token);
        Assert.Equal(["record"], Reply.Names(plain.Data));
    }

    [Fact]
    public async Task Start_match_refuses_what_find_opponent_refuses()
    {
        string token = await server.SignUpAsync();
        // The random name gives a board that holds no scores, so there is nobody to be found as an
        // opponent.
        string lonely = "alone-" + Guid.NewGuid().ToString("N")[..8];
        Assert.Equal(2017, (await server.CallAsync("GET", "/client/leaderboards/" + lonely + "/start_match?first_bound=-25&second_bound=25", token)).ErrorCode);
        Assert.Equal(1000, (await server.CallAsync("GET", "/client/leaderboards/Tavrin.bestScores/start_match?first_bound=-25", token)).ErrorCode);
        Assert.Equal(1074, (await server.CallAsync("GET", "/client/leaderboards/Tavrin.bestScores/start_match?first_bound=-25&second_bound=25", null)).ErrorCode);
    }
}
