/*
 * Runs a server that allows three anonymous sign-ups per address and hour, and shows that the
 * fourth is refused for that address alone. Each client connects from its own loopback address, so
 * the limit can be reached without affecting another client.
 */
namespace Orvane.Server.Tests.Identity;

public class SignUpLimitedServerFixture : ServerFixture
{
    protected override int SignUpsPerAddressPerHour => 3;
}

/// <summary>Anonymous sign-ups are counted per client address.</summary>
public class SignUpLimitTests(SignUpLimitedServerFixture server) : IClassFixture<SignUpLimitedServerFixture>
{
    [Fact]
    public async Task An_address_over_its_sign_up_limit_is_refused_with_a_retry_hint_and_other_addresses_go_on()
    {
        using var flooder = LoopbackAddresses.ClientFrom(LoopbackAddresses.Fresh());
        for (int i = 0; i < 3; i++) Assert.True((await server.TrySignUpAsync(flooder)).Ok);

        var (ok, body) = await server.TrySignUpAsync(flooder);
        Assert.False(ok);
        using var refused = System.Text.Json.JsonDocument.Parse(body);
        Assert.Equal(1199, refused.RootElement.GetProperty("errorCode").GetInt32());
        // The hint must lie within the hour that the limit counts over, and zero is not allowed.
        Assert.InRange(refused.RootElement.GetProperty("retryAfterSeconds").GetInt32(), 1, 3600);

        using var neighbour = LoopbackAddresses.ClientFrom(LoopbackAddresses.Fresh());
        Assert.True((await server.TrySignUpAsync(neighbour)).Ok);
    }
}
