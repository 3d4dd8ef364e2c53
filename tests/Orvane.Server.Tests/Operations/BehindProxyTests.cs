/*
 * Covers what the server takes from a request that came through a proxy. The first test starts a
 * real server that allows one sign-up per address an hour, so whether a sign-up succeeds shows
 * which address was counted. The other two call ClientAddress.KeyOf and WebRequests.SameOrigin
 * directly, without a server, for the form of the counted key and for the origin check.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Identity;
using Orvane.Server.Web;

namespace Orvane.Server.Tests.Operations;

/// <summary>Behind a reverse proxy: whose address the limits count, and which origin the pages accept.</summary>
public class BehindProxyTests
{
    /// <summary>
    /// Each call sends a new device id, so a refusal within a run comes from the address and not
    /// from a repeated device.
    /// </summary>
    private static async Task<bool> SignUpAsync(HttpClient http, OrvaneServerHost host, string? forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, host.ApiBaseUrl + "/signup/anonymous")
        {
            Content = new StringContent("{\"bundle_id\":\"b\",\"device_id\":\"" + Guid.NewGuid() + "\"}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Publishable-Key", ServerFixture.Key);
        if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await http.SendAsync(request);
        return response.IsSuccessStatusCode;
    }

    // Sign-ups are limited to one per address an hour; each row is one run of sign-ups in order.
    [Theory]
    // trusted proxy, the X-Forwarded-For of each sign-up → which succeed
    [InlineData("127.0.0.1", "203.0.113.5|203.0.113.5|203.0.113.6", "yes no yes")]
    [InlineData(null, "203.0.113.5|203.0.113.6", "yes no")]
    [InlineData("10.9.9.9", "203.0.113.5|203.0.113.6", "yes no")]
    [InlineData("127.0.0.0/8", "198.51.100.1, 203.0.113.5|198.51.100.2, 203.0.113.5", "yes no")]
    [InlineData("127.0.0.1", "2001:db8:1:2::1|2001:db8:1:2:ffff::9|2001:db8:1:3::1", "yes no yes")]
    [InlineData("127.0.0.1", "::ffff:203.0.113.9|203.0.113.9", "yes no")]
    public async Task Limits_count_the_client_behind_a_trusted_proxy_and_ipv6_clients_per_64(string? proxy, string forwarded, string expected)
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvane-proxy-" + Guid.NewGuid().ToString("N"));
        var options = new OrvaneServerOptions
        {
            Port = 0, SqlitePath = Path.Combine(dir, "server.db"), TokenSecret = ServerFixture.Secret, Seed = false, SignUpsPerAddressPerHour = 1,
        };
        // An entry with a slash is read as a network. A plain address becomes a network of that
        // single address, where 32 is the full prefix length for IPv4.
        if (proxy != null) options.TrustedProxies.Add(proxy.Contains('/') ? System.Net.IPNetwork.Parse(proxy) : new System.Net.IPNetwork(IPAddress.Parse(proxy), 32));
        var host = await OrvaneServerHost.StartAsync(options);
        using var http = new HttpClient();
        try
        {
            var results = new List<string>();
            // Sent one after the other, because each result depends on the sign-ups counted before
            // it.
            foreach (var from in forwarded.Split('|')) results.Add(await SignUpAsync(http, host, from) ? "yes" : "no");
            Assert.Equal(expected, string.Join(' ', results));
        }
        finally
        {
            await host.StopAsync();
            // Pooled connections can keep the database file open after the server has stopped, so
            // they are closed before the folder is deleted. A file still in use only leaves the
            // folder behind and doesn't fail the test.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// An IPv4 address written in IPv6 form gets the same key as the plain one, so a client can't
    /// be counted twice by it. IPv6 keeps the first four groups: 2001:db8:1:2:3:4:5:6 becomes
    /// 2001:db8:1:2::/64.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.5", "203.0.113.5")]
    [InlineData("::ffff:203.0.113.5", "203.0.113.5")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64")]
    [InlineData("::1", "::/64")]
    public void Limits_key_ipv4_by_address_and_ipv6_by_network(string address, string key) =>
        Assert.Equal(key, ClientAddress.KeyOf(IPAddress.Parse(address)));

    [Theory]
    // public URL, the request's scheme and host, its Origin → same origin
    [InlineData("https://game.example.com/", "http", "10.0.0.5:5780", "https://game.example.com", true)]
    [InlineData("https://game.example.com/", "http", "10.0.0.5:5780", "http://10.0.0.5:5780", false)]
    [InlineData("https://game.example.com/", "https", "game.example.com", "https://evil.example.com", false)]
    [InlineData("https://game.example.com:8443/", "http", "127.0.0.1:5780", "https://game.example.com:8443", true)]
    [InlineData(null, "http", "127.0.0.1:5780", "http://127.0.0.1:5780", true)]
    [InlineData(null, "http", "127.0.0.1:5780", "https://game.example.com", false)]
    public void Forms_compare_their_origin_with_the_public_url_when_it_is_set(string? publicUrl, string scheme, string host, string origin, bool same)
    {
        // SameOrigin finds the options through the request's services, so the bare context needs a
        // provider that holds them. With a public URL set, the request's own scheme and host no
        // longer count, as the second row shows.
        var services = new ServiceCollection().AddSingleton(new OrvaneServerOptions { PublicBaseAddress = publicUrl is null ? null : new Uri(publicUrl) });
        var http = new DefaultHttpContext { RequestServices = services.BuildServiceProvider() };
        http.Request.Scheme = scheme;
        http.Request.Host = new HostString(host);
        http.Request.Headers.Origin = origin;
        Assert.Equal(same, WebRequests.SameOrigin(http.Request));
    }
}
