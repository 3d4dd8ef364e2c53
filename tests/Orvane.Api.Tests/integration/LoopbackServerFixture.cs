using System.Text;
using System.Text.Json;
using Orvane.Server;

namespace Orvane.Api.Tests.Integration;

/// <summary>Our backend on a free loopback port with a throwaway SQLite file (seeded with computer players).</summary>
public sealed class LoopbackServerFixture : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvane-api-tests-" + Guid.NewGuid().ToString("N"));
    public OrvaneServerHost Host { get; private set; } = null!;
    public string Key => OrvaneServerOptions.DefaultAnonymousPublishableKey;

    public async Task InitializeAsync()
    {
        Host = await OrvaneServerHost.StartAsync(new OrvaneServerOptions
        {
            Port = 0,
            SqlitePath = Path.Combine(dir, "server.db"),
            // Every test signs up from this one address.
            SignUpsPerAddressPerHour = 0,
        });
    }

    public async Task DisposeAsync()
    {
        await Host.StopAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A new anonymous player's token through the real sign-up, as the front end gets it.</summary>
    public async Task<string> SignUpAnonymouslyAsync()
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, Host.ApiBaseUrl + "/signup/anonymous")
        {
            Content = new StringContent("{\"bundle_id\":\"com.tavrin.game\",\"device_id\":\"" + Guid.NewGuid() + "\"}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Publishable-Key", Key);
        using var response = await http.SendAsync(request);
        var token = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, token);
        return token;
    }

    public static string PlayerIdOf(string token) => Tavrin.TestSupport.TestTokens.PlayerIdOf(token);
}
