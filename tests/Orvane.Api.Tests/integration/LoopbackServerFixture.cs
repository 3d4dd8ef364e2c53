using Orvane.Server;

namespace Orvane.Api.Tests.Integration;

/// <summary>
/// Our backend on a free loopback port with a throwaway SQLite file (seeded with computer players), taking scores as
/// reported on every board: the library's own score handling against a real server. The game's board as the server
/// verifies it by default is <see cref="VerifiedLoopbackServerFixture"/>'s.
/// </summary>
public class LoopbackServerFixture() : Tavrin.TestSupport.LoopbackServerFixtureBase("orvane-api-tests-")
{
    protected override void Configure(OrvaneServerOptions options) => options.VerifiedBoards.Clear();

    /// <summary>A new anonymous player's token through the real sign-up, as the front end gets it.</summary>
    public Task<string> SignUpAnonymouslyAsync() => SignUpAsync("com.tavrin.game");
}

/// <summary>The same backend as it starts by default: the game's board takes only replays of matches it issued.</summary>
public sealed class VerifiedLoopbackServerFixture : LoopbackServerFixture
{
    protected override void Configure(OrvaneServerOptions options) { }
}
