/*
 * Pins down which constructor argument lands in which property of the authentication context, and
 * what its two login checks rest on. The client check follows the "token" preference, whatever the
 * record holds, while the entity check follows the record and turns false once its credentials are
 * forgotten. Tests that touch preferences first swap in an in-memory store.
 */
using Orvane;
using Valto;

namespace Orvane.Api.Tests.Auth;

public class OrvaneAuthenticationContextTests
{
    /// <summary>
    /// Five different values, so two swapped constructor arguments fail an assertion instead of
    /// passing unnoticed.
    /// </summary>
    private static OrvaneAuthenticationContext Full() => new("ticket", "entity-token", "orvane-id", "entity-id", "player");

    [Fact]
    public void Constructor_takes_the_entity_token_second_and_the_player_id_third()
    {
        OrvaneAuthenticationContext c = Full();
        Assert.Equal("ticket", c.ClientSessionTicket);
        Assert.Equal("entity-token", c.EntityToken);
        Assert.Equal("orvane-id", c.OrvaneId);
        Assert.Equal("entity-id", c.EntityId);
        Assert.Equal("player", c.EntityType);

        var copy = new OrvaneAuthenticationContext();
        copy.CopyFrom(c);
        Assert.Equal((c.ClientSessionTicket, c.OrvaneId, c.EntityToken, c.EntityId, c.EntityType),
            (copy.ClientSessionTicket, copy.OrvaneId, copy.EntityToken, copy.EntityId, copy.EntityType));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("stored-token", true)]
    public void Sign_in_rests_on_the_stored_token_alone(string? storedToken, bool expected)
    {
        using var _ = Preferences.Isolate(PreferenceStore.InMemory());
        if (storedToken != null) Preferences.SetString("token", storedToken);

        Assert.Equal(expected, Full().IsClientLoggedIn());
        // An empty record must give the same answer as a full one, which shows that its own ticket
        // plays no part.
        Assert.Equal(expected, new OrvaneAuthenticationContext().IsClientLoggedIn());
        Assert.Equal(expected, OrvaneClientAPI.IsClientLoggedIn());
    }

    [Fact]
    public void Forgetting_credentials_clears_the_record_but_not_the_stored_token()
    {
        using var _ = Preferences.Isolate(PreferenceStore.InMemory());
        Preferences.SetString("token", "stored-token");
        OrvaneAuthenticationContext c = Full();
        Assert.True(c.IsEntityLoggedIn());

        c.ForgetAllCredentials();

        Assert.False(c.IsEntityLoggedIn());
        Assert.True(c.IsClientLoggedIn());
        Assert.Equal("stored-token", Preferences.GetString("token"));
        // Forgotten fields become null, not empty strings.
        Assert.All(new[] { c.ClientSessionTicket, c.OrvaneId, c.EntityToken, c.EntityId, c.EntityType }, Assert.Null);
    }
}
