using System.Text;
using System.Text.Json;
using Orvane.Server;

namespace Orvane.Frontend.Tests;

/// <summary>Our backend on a free loopback port with a throwaway SQLite file, started once for the front-end tests.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvane-frontend-tests-" + Guid.NewGuid().ToString("N"));
    public OrvaneServerHost Host { get; private set; } = null!;
    public string Key => OrvaneServerOptions.DefaultAnonymousPublishableKey;
    public string Origin => Host.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        Host = await OrvaneServerHost.StartAsync(new OrvaneServerOptions
        {
            Port = 0,
            SqlitePath = Path.Combine(dir, "server.db"),
            // Many sign-ups from one address within a minute: the tests must not meet the limit.
            RateLimitPerMinute = 0,
            SignUpsPerAddressPerHour = 0,
        });
    }

    public async Task DisposeAsync()
    {
        await Host.StopAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A new anonymous player's token, signed up directly (not through the client).</summary>
    public async Task<string> SignUpAsync()
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, Host.ApiBaseUrl + "/signup/anonymous")
        {
            Content = new StringContent("{\"bundle_id\":\"com.tavrin.test\",\"device_id\":\"" + Guid.NewGuid() + "\"}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Publishable-Key", Key);
        using var response = await http.SendAsync(request);
        var token = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, "sign-up failed: " + (int)response.StatusCode);
        return token;
    }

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

    public static string PlayerIdOf(string token) => Tavrin.TestSupport.TestTokens.PlayerIdOf(token);
}

/// <summary>The engine, the settings and the plugin registry are process-wide: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrontendCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "Orvane front end";
}
