/*
 * Checks how the settings asset is chosen, read and written, and how request addresses are built
 * from it. SelectSettingsAsset takes the assets found under a name plus an optional API base that
 * overrides the asset's own. An address takes its base from the settings object passed in, then
 * from the asset, then from the default host. Tests that change the shared settings put them back
 * in a finally block, because others assert the packaged defaults.
 */
using Orvane;
using Valto;

namespace Orvane.Core.Tests.Settings;

/// <summary>The process-wide settings asset is shared state; every test touching it lives in this one class.</summary>
public class OrvaneSettingsTests
{
    /// <summary>
    /// The same text is expected for no asset and for more than one.
    /// </summary>
    private const string Missing = "[Orvane] Publishable Key not set (menu bar OrvaneSDK > Open OrvaneSDK Settings)";

    [Fact]
    public void Packaged_asset_holds_the_defaults()
    {
        // The null means that no API base from the environment replaces the asset's.
        OrvaneSDKSettings asset = OrvaneSettings.SelectSettingsAsset(Resources.FindAll(OrvaneSettings.SettingsAssetName), null);

        Assert.Null(asset.VerticalName);
        Assert.Equal("", asset.PublishableKey);
        Assert.Equal("", asset.ProductionEnvironmentURL);
        Assert.Equal(WebRequestType.EngineWebRequest, asset.RequestType);
        Assert.Equal(2000, asset.RequestTimeout);
        Assert.True(asset.RequestKeepAlive);
        Assert.False(string.IsNullOrEmpty(asset.DefaultAPIHost));
        Assert.Equal(asset.DefaultAPIHost + "/api/v1", OrvaneSettings.DefaultOrvaneAPIURL);
        // The default is kept without a scheme; https is put in front only when an address is
        // built.
        Assert.False(OrvaneSettings.DefaultOrvaneAPIURL.StartsWith("http", StringComparison.Ordinal));
    }

    [Fact]
    public void The_packaged_front_end_addresses_never_resolve()
    {
        OrvaneSDKSettings asset = OrvaneSettings.SelectSettingsAsset(Resources.FindAll(OrvaneSettings.SettingsAssetName), null);

        // The .invalid top-level domain is reserved and never resolves, so a project that keeps
        // the packaged hosts gets a failed lookup and reaches no real server.
        Assert.EndsWith(".invalid", asset.DefaultAPIHost);
        Assert.EndsWith(".invalid", asset.WebAppHost);
        Assert.Contains(".invalid/", asset.SignUpDashboardURL);
    }

    /// <summary>
    /// The rows cover a bare host, an http address whose closing slash is dropped, a scheme in
    /// capitals that is kept as written, and httpbin.test. The last begins with "http" but has no
    /// scheme, so a check for those four letters alone would leave out https.
    /// </summary>
    [Theory]
    [InlineData("api.tavrin.test", "https://api.tavrin.test/api/v1", "https://api.tavrin.test")]
    [InlineData("http://127.0.0.1:5080/", "http://127.0.0.1:5080/api/v1", "http://127.0.0.1:5080")]
    [InlineData("HTTPS://Api.Tavrin.Test", "HTTPS://Api.Tavrin.Test/api/v1", "HTTPS://Api.Tavrin.Test")]
    [InlineData("httpbin.test", "https://httpbin.test/api/v1", "https://httpbin.test")]
    public void The_front_end_bases_put_https_before_a_host_without_a_scheme(string host, string apiBase, string webBase)
    {
        // Both hosts are process-wide, so they are saved here and restored even when an assertion
        // fails.
        string? previousApi = OrvaneSettings.DefaultAPIHost, previousWeb = OrvaneSettings.WebAppHost;
        try
        {
            OrvaneSettings.DefaultAPIHost = host;
            OrvaneSettings.WebAppHost = host;
            Assert.Equal(apiBase, OrvaneSettings.ProductionAPIBaseURL);
            Assert.Equal(webBase, OrvaneSettings.WebAppBaseURL);
        }
        finally
        {
            OrvaneSettings.DefaultAPIHost = previousApi;
            OrvaneSettings.WebAppHost = previousWeb;
        }
    }

    [Fact]
    public void Asset_members_left_out_keep_their_defaults_and_the_environment_can_replace_the_api_base()
    {
        // A fresh name keeps this registration apart from the packaged asset and from other tests;
        // a second asset under one name would raise the setup error.
        string name = "OrvaneSDKSettingsPartial-" + Guid.NewGuid().ToString("N");
        using var _ = Resources.Register(name, """{"PublishableKey":"pk","RequestType":"HttpWebRequest"}""");

        OrvaneSDKSettings asset = OrvaneSettings.SelectSettingsAsset(Resources.FindAll(name), null);
        Assert.Equal("pk", asset.PublishableKey);
        Assert.Equal(WebRequestType.HttpWebRequest, asset.RequestType);
        Assert.Equal(2000, asset.RequestTimeout);
        Assert.True(asset.RequestKeepAlive);
        Assert.Equal("", asset.ProductionEnvironmentURL);

        // A second argument that is not null takes the place of the asset's own API base.
        Assert.Equal("http://127.0.0.1:5080/api/v1", OrvaneSettings.SelectSettingsAsset(Resources.FindAll(name), "http://127.0.0.1:5080/api/v1").ProductionEnvironmentURL);
    }

    [Fact]
    public void Missing_or_duplicated_asset_raises_the_setup_error()
    {
        string name = "OrvaneSDKSettingsTwice-" + Guid.NewGuid().ToString("N");
        // Nothing is registered under the name yet, so the lookup finds no asset.
        var none = Assert.Throws<InvalidOperationException>(() => OrvaneSettings.SelectSettingsAsset(Resources.FindAll(name), null));
        Assert.Equal(Missing, none.Message);

        using var a = Resources.Register(name, "{}");
        // One asset comes from JSON and one from an object, yet both are found under the name. Two
        // candidates raise the error instead of one being picked.
        using var b = Resources.RegisterAsset(name, new OrvaneSDKSettings());
        var twice = Assert.Throws<InvalidOperationException>(() => OrvaneSettings.SelectSettingsAsset(Resources.FindAll(name), null));
        Assert.Equal(Missing, twice.Message);
    }

    [Fact]
    public void Redirect_reads_and_writes_the_asset_and_falls_back_to_its_own_fields()
    {
        var asset = new OrvaneSDKSettings { PublishableKey = "from-asset" };
        var redirect = new OrvaneSettingsRedirect(() => asset);
        Assert.Equal("from-asset", redirect.PublishableKey);
        // A write goes to two places, the asset and the redirect's own field, as the next two
        // assertions show.
        redirect.VerticalName = "v";
        Assert.Equal("v", asset.VerticalName);
        Assert.Equal("v", redirect._VerticalName);

        // The delegate yields no asset, so the value set in the initialiser can only come back
        // from the redirect's own field.
        var detached = new OrvaneSettingsRedirect(() => null) { PublishableKey = "own" };
        Assert.Equal("own", detached.PublishableKey);
    }

    [Fact]
    public void Publishable_key_written_through_the_facade_lands_in_the_asset()
    {
        string? before = OrvaneSettings.PublishableKey;
        try
        {
            OrvaneSettings.PublishableKey = "pk-test";
            // Reads the asset directly to show that the facade keeps no separate copy of its own.
            Assert.Equal("pk-test", OrvaneSettings.LoadSettingsAsset().PublishableKey);
            Assert.Equal("pk-test", OrvaneSettings.PublishableKey);
        }
        finally { OrvaneSettings.PublishableKey = before; }
    }

    /// <summary>
    /// An empty query map adds no question mark, just like null. The last row shows that values are
    /// not escaped: "x y&amp;z" goes in as it stands, so a caller has to escape its own values.
    /// </summary>
    public static TheoryData<string?, Dictionary<string, string>?, string> Addresses => new()
    {
        { "api.example.test/api/v1", null, "https://api.example.test/api/v1/client/leaderboards/x/report_score" },
        { "http://127.0.0.1:5080/api/v1", null, "http://127.0.0.1:5080/api/v1/client/leaderboards/x/report_score" },
        { "https://api.example.test/api/v1", new() { ["a"] = "1", ["b"] = "2" }, "https://api.example.test/api/v1/client/leaderboards/x/report_score?a=1&b=2" },
        { "api.example.test/api/v1", new(), "https://api.example.test/api/v1/client/leaderboards/x/report_score" },
        { "api.example.test/api/v1", new() { ["q"] = "x y&z" }, "https://api.example.test/api/v1/client/leaderboards/x/report_score?q=x y&z" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Address_is_base_then_path_then_unescaped_query(string? baseUrl, Dictionary<string, string>? query, string expected)
    {
        var settings = new OrvaneAPISettings { ProductionEnvironmentURL = baseUrl };
        Assert.Equal(expected, settings.GetFullURL("/client/leaderboards/x/report_score", query));
    }

    [Fact]
    public void Without_any_api_base_the_default_one_is_used_over_https()
    {
        // A precondition: if another test left an API base in the asset, the failure shows here
        // and not as a puzzling address below.
        Assert.Equal("", OrvaneSettings.LoadSettingsAsset().ProductionEnvironmentURL);
        string expected = "https://" + OrvaneSettings.DefaultOrvaneAPIURL + "/client/leaderboards/x/report_score";
        Assert.Equal(expected, OrvaneSettings.GetFullURL("/client/leaderboards/x/report_score", null));
        Assert.Equal(expected, OrvaneSettings.staticSettings.GetFullURL("/client/leaderboards/x/report_score", OrvaneSettings.staticSettings.RequestGetParams));
        // A settings object with an empty base falls back to the asset, then the default.
        Assert.Equal(expected, OrvaneSettings.GetFullURL("/client/leaderboards/x/report_score", null, new OrvaneAPISettings { ProductionEnvironmentURL = "" }));
    }

    [Theory]
    [InlineData("/api/v1")]           // the default base of settings made while no asset could be loaded
    [InlineData("https:///api/v1")]
    [InlineData("http://")]
    public void A_base_without_a_host_raises_an_error_instead_of_giving_a_hostless_address(string baseUrl)
    {
        var settings = new OrvaneAPISettings { ProductionEnvironmentURL = baseUrl };
        var e = Assert.Throws<InvalidOperationException>(() => settings.GetFullURL("/client/players/x", null));
        Assert.Equal(OrvaneSettings.NoApiHostMessage, e.Message);

        // Without the asset the address cannot be built either, and the error says the asset is missing.
        string name = "OrvaneSDKSettingsAbsent-" + Guid.NewGuid().ToString("N");
        // Throws when it is called, since nothing is registered under the fresh name.
        OrvaneSDKSettings NoAsset() => OrvaneSettings.SelectSettingsAsset(Resources.FindAll(name), null);
        // The base has no host and the asset is missing too; the error about the asset wins, as it
        // names the cause to mend first.
        var missing = Assert.Throws<InvalidOperationException>(() => OrvaneSettings.ComposeFullURL("/client/players/x", null, settings, NoAsset));
        Assert.Equal(Missing, missing.Message);
        var unset = Assert.Throws<InvalidOperationException>(() => OrvaneSettings.ComposeFullURL("/client/players/x", null, null, NoAsset));
        Assert.Equal(Missing, unset.Message);
    }

    [Fact]
    public void An_asset_without_an_api_host_raises_an_error_for_the_default_base()
    {
        // Both the asset's base and its default host are empty, so the last fallback has no host
        // to offer.
        var asset = new OrvaneSDKSettings { DefaultAPIHost = "" };
        var e = Assert.Throws<InvalidOperationException>(() => OrvaneSettings.ComposeFullURL("/client/players/x", null, null, () => asset));
        Assert.Equal(OrvaneSettings.NoApiHostMessage, e.Message);
        // With a base of its own the asset no longer needs the default host, and the change takes
        // effect on the next address built.
        asset.ProductionEnvironmentURL = "api.example.test/api/v1";
        Assert.Equal("https://api.example.test/api/v1/client/players/x", OrvaneSettings.ComposeFullURL("/client/players/x", null, null, () => asset));
    }

    [Fact]
    public void Api_base_set_at_run_time_changes_every_address()
    {
        try
        {
            OrvaneSettings.staticSettings.ProductionEnvironmentURL = "http://127.0.0.1:5999/api/v1";
            // No settings object is passed, so the address shows that the shared base is read on
            // each call and not kept from an earlier one.
            Assert.Equal("http://127.0.0.1:5999/api/v1/client/players/x", OrvaneSettings.GetFullURL("/client/players/x", null));
        }
        finally { OrvaneSettings.staticSettings.ProductionEnvironmentURL = ""; }
    }

    [Fact]
    public void Address_buffer_is_per_thread()
    {
        Parallel.For(0, 2000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n =>
        {
            var settings = new OrvaneAPISettings { ProductionEnvironmentURL = "http://h" + n };
            Assert.Equal("http://h" + n + "/p" + n, settings.GetFullURL("/p" + n, null));
        });
    }
}
