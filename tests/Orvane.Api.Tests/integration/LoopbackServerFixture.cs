using Orvane.Server;

namespace Orvane.Api.Tests.Integration;

/// <summary>Our backend on a free loopback port with a throwaway SQLite file (seeded with computer players).</summary>
public sealed class LoopbackServerFixture() : Tavrin.TestSupport.LoopbackServerFixtureBase("orvane-api-tests-")
{
    /// <summary>A new anonymous player's token through the real sign-up, as the front end gets it.</summary>
    public Task<string> SignUpAnonymouslyAsync() => SignUpAsync("com.tavrin.game");
}
