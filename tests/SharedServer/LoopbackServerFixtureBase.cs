using System.Text;
using Orvane.Server;

namespace Tavrin.TestSupport;

/// <summary>
/// Our backend on a free loopback port with a throwaway SQLite file, started once per fixture. Every test signs up
/// from this one address, so the per-address sign-up limit is off; a fixture adjusts the rest in <see cref="Configure"/>.
/// </summary>
public abstract class LoopbackServerFixtureBase(string folderPrefix) : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
    public OrvaneServerHost Host { get; private set; } = null!;
    public string Key => OrvaneServerOptions.DefaultAnonymousPublishableKey;
    public string Origin => Host.BaseAddress.ToString().TrimEnd('/');

    protected virtual void Configure(OrvaneServerOptions options) { }

    public async Task InitializeAsync()
    {
        var options = new OrvaneServerOptions
        {
            Port = 0,
            SqlitePath = Path.Combine(dir, "server.db"),
            SignUpsPerAddressPerHour = 0,
        };
        Configure(options);
        Host = await OrvaneServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        await Host.StopAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A new anonymous player's token through the real sign-up, as the front end gets it.</summary>
    protected async Task<string> SignUpAsync(string bundleId)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, Host.ApiBaseUrl + "/signup/anonymous")
        {
            Content = new StringContent("{\"bundle_id\":\"" + bundleId + "\",\"device_id\":\"" + Guid.NewGuid() + "\"}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Publishable-Key", Key);
        using var response = await http.SendAsync(request);
        var token = await response.Content.ReadAsStringAsync();
        // The status only: the body would be the token.
        Assert.True(response.IsSuccessStatusCode, "sign-up failed: " + (int)response.StatusCode);
        return token;
    }

    public static string PlayerIdOf(string token) => TestTokens.PlayerIdOf(token);
}
