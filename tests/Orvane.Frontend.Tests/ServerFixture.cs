using System.Text;
using System.Text.Json;
using Orvane.Server;

namespace Orvane.Frontend.Tests;

/// <summary>Our backend, started once for the front-end tests, with no per-token rate limit either.</summary>
public sealed class ServerFixture() : Tavrin.TestSupport.LoopbackServerFixtureBase("orvane-frontend-tests-")
{
    // Many calls from one token within a minute: the tests must not meet the limit.
    protected override void Configure(OrvaneServerOptions options) => options.RateLimitPerMinute = 0;

    /// <summary>A new anonymous player's token, signed up directly (not through the client).</summary>
    public Task<string> SignUpAsync() => SignUpAsync("com.tavrin.test");

    /// <summary>An account token: a fresh anonymous player moved to the account named by <paramref name="playerString"/>.</summary>
    public async Task<string> AccountTokenAsync(string playerString)
    {
        string anonymous = await SignUpAsync();
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, Host.ApiBaseUrl + "/signup/custom_string")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { id = playerString }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Publishable-Key", Key);
        request.Headers.Add("Anonymous-Authorization", anonymous);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, "sign-in failed: " + (int)response.StatusCode);
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("data").GetProperty("token").GetString()!;
    }
}

/// <summary>The engine, the settings and the plugin registry are process-wide: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrontendCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "Orvane front end";
}
