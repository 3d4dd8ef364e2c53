/*
 * Checks what the platform layer reports about the device, its network and the app, and which
 * addresses it passes to the system's opener. Locale names, device ids, interface lists and host
 * names go through functions that take their input as arguments, so those cases do not depend on
 * the machine. Tests that change static state, such as Network.ForceOffline or
 * SystemOpener.Handler, put it back in a finally block. The class names no collection and relies
 * on the assembly running its tests one at a time.
 */
using Valto;
using Xunit;

namespace Valto.Platform.Tests.Services;

public class DeviceFactsTests
{
    /// <summary>
    /// Encoding and modifier suffixes are ignored, and both underscore and hyphen separate the
    /// parts. Chinese is split by region or script, so zh_CN and zh-Hans-SG are simplified while
    /// zh_TW and zh-Hant are traditional. Codes without a known language give Unknown, not an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", "English")]
    [InlineData("de_DE@euro", "German")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh-Hans-SG", "ChineseSimplified")]
    [InlineData("zh_TW", "ChineseTraditional")]
    [InlineData("zh-Hant", "ChineseTraditional")]
    [InlineData("nb_NO", "Norwegian")]
    [InlineData("sr-Latn-RS", "SerboCroatian")]
    [InlineData("C", "Unknown")]
    [InlineData("POSIX", "Unknown")]
    [InlineData("", "Unknown")]
    [InlineData("tlh", "Unknown")]
    public void Locales_map_to_english_language_names(string locale, string expected) =>
        Assert.Equal(expected, SystemLanguageNames.FromLocale(locale));

    [Fact]
    public void The_device_id_is_stable_and_never_the_raw_machine_id()
    {
        var store = PreferenceStore.InMemory();
        // The line break at the end must not count: the same id without it, and with a different
        // store, gives the same result. The 64 hex digits required below cannot be the 32-digit
        // input itself.
        var fromMachine = DeviceIdentity.Compute("0123456789abcdef0123456789abcdef\n", store);
        Assert.Equal(fromMachine, DeviceIdentity.Compute("0123456789abcdef0123456789abcdef", PreferenceStore.InMemory()));
        Assert.Matches("^[0-9a-f]{64}$", fromMachine);
        // An id derived from the machine can be worked out again, so it is not stored.
        Assert.False(store.HasKey(DeviceIdentity.PreferenceKey));

        // Without a machine id the generated id is kept, so the next start gives the same one.
        var generated = DeviceIdentity.Compute(null, store);
        // A blank machine id counts as missing, so this call finds the stored id. A new store, as
        // below, gets a different one.
        Assert.Equal(generated, DeviceIdentity.Compute("  ", store));
        Assert.Equal(generated, store.GetString(DeviceIdentity.PreferenceKey));
        Assert.NotEqual(generated, DeviceIdentity.Compute(null, PreferenceStore.InMemory()));
    }

    /// <summary>
    /// The defaults describe an ordinary working interface, so each case spells out only what makes
    /// it differ.
    /// </summary>
    static NetworkInterfaceFact Nic(string name, bool up = true, bool loopback = false, bool mobile = false, bool routable = true) =>
        new(name, up, loopback, mobile, routable);

    /// <summary>
    /// The flag after the interfaces says whether the backend is on this machine. Loopback counts
    /// only then, and only while it is up. Container and bridge interfaces do not count even when
    /// up and routable, and a local network wins over carrier data even when listed second.
    /// </summary>
    public static TheoryData<NetworkInterfaceFact[], bool, NetworkReachability> InterfaceCases => new()
    {
        { [Nic("lo", loopback: true)], false, NetworkReachability.NotReachable },
        { [Nic("lo", loopback: true)], true, NetworkReachability.ViaLocalNetwork },
        { [Nic("lo", loopback: true, up: false)], true, NetworkReachability.NotReachable },
        { [Nic("lo", loopback: true), Nic("eth0")], false, NetworkReachability.ViaLocalNetwork },
        { [Nic("eth0", up: false), Nic("wlan0", routable: false)], false, NetworkReachability.NotReachable },
        { [Nic("docker0"), Nic("veth12ab"), Nic("br-5f3a")], false, NetworkReachability.NotReachable },
        { [Nic("wwan0", mobile: true)], false, NetworkReachability.ViaCarrierData },
        { [Nic("wwan0", mobile: true), Nic("wlan0")], false, NetworkReachability.ViaLocalNetwork },
    };

    [Theory]
    [MemberData(nameof(InterfaceCases))]
    public void Reachability_follows_the_interfaces(NetworkInterfaceFact[] interfaces, bool backendOnLoopback, NetworkReachability expected) =>
        Assert.Equal(expected, Network.Classify(interfaces, backendOnLoopback));

    /// <summary>
    /// A port, a scheme, a path or IPv6 brackets around the host make no difference. Other 127
    /// addresses and names ending in .localhost count as loopback too, while an empty or null host
    /// does not.
    /// </summary>
    [Theory]
    [InlineData("localhost", true)]
    [InlineData("127.0.0.1:5080", true)]
    [InlineData("http://127.0.0.2:8080/api/v1", true)]
    [InlineData("[::1]:5000", true)]
    [InlineData("::1", true)]
    [InlineData("api.localhost/api/v1", true)]
    [InlineData("https://api.tavrin.example/api/v1", false)]
    [InlineData("10.0.0.5", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Loopback_backends_are_recognised(string? host, bool expected) =>
        Assert.Equal(expected, Network.IsLoopbackHost(host));

    [Fact]
    public void Forcing_offline_reports_not_reachable_and_a_simulation_wins_for_its_flow()
    {
        var before = Network.ForceOffline;
        var backend = Network.BackendHost;
        try
        {
            Network.BackendHost = "127.0.0.1:5080"; // every machine has a loopback, so this is reachable unless forced
            Network.ForceOffline = false;
            Assert.Equal(NetworkReachability.ViaLocalNetwork, Network.Reachability);
            Network.ForceOffline = true;
            Assert.Equal(NetworkReachability.NotReachable, DeviceInfo.InternetReachability);
            // ForceOffline is still true here, so the simulation has to win over it. It ends with
            // the using statement.
            using (Network.Simulate(NetworkReachability.ViaCarrierData))
                Assert.Equal(NetworkReachability.ViaCarrierData, Network.Reachability);
        }
        finally
        {
            Network.ForceOffline = before;
            Network.BackendHost = backend;
        }
    }

    [Fact]
    public void Device_and_app_facts_have_usable_values()
    {
        // These values differ between machines, so the checks ask only that they are present and
        // plausible.
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.Model));
        Assert.Equal(DeviceInfo.UniqueId, DeviceInfo.UniqueId);
        Assert.True(DeviceInfo.SystemMemoryMb > 0);
        Assert.True(DeviceInfo.ProcessorCount > 0);
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.ProcessorType));
        // This identifier is what AppInfo holds when nothing has set it, so tests that change it
        // must restore it, as AppInfoTests does.
        Assert.Equal("com.example.game", AppInfo.Identifier);
        Assert.Matches(@"^\d+\.\d+\.\d+$", AppInfo.EngineVersion);
    }

    /// <summary>
    /// An address starting with a hyphen could be read as an option by the opener command. Such
    /// addresses, and those that are blank or contain a line break, are refused before the handler
    /// is called, with one logged error.
    /// </summary>
    [Theory]
    [InlineData("https://tavrin.example/leaderboard?x=1", true)]
    [InlineData("sms:?body=Play%20Tavrin", true)]
    [InlineData("--help", false)]
    [InlineData("-x https://a", false)]
    [InlineData("https://a\nb", false)]
    [InlineData(" ", false)]
    public void Only_plain_addresses_reach_the_opener(string address, bool opened)
    {
        var seen = new List<string>();
        var before = SystemOpener.Handler;
        // The handler stands in for the system's opener, so nothing is launched and the list shows
        // what would have been opened.
        SystemOpener.Handler = a => { seen.Add(a); return true; };
        try
        {
            using var log = Log.Capture();
            Assert.Equal(opened, SystemOpener.Open(address));
            Assert.Equal(opened ? [address] : [], seen);
            Assert.Equal(opened ? 0 : 1, log.Errors.Count);
        }
        finally
        {
            SystemOpener.Handler = before;
        }
    }

    /// <summary>
    /// The scheme decides, whatever its letter case. An address without a scheme is refused like
    /// one with a scheme that is not allowed.
    /// </summary>
    [Theory]
    [InlineData("http://tavrin.example/", true)]
    [InlineData("HTTPS://tavrin.example/", true)]
    [InlineData("mailto:help@tavrin.example", true)]
    [InlineData("sms:+15550100?body=hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://tavrin.example/x?token=secret", false)]
    [InlineData("steam://run/1", false)]
    [InlineData("data:text/html,<p>x", false)]
    [InlineData("tavrin.example/no-scheme?token=secret", false)]
    public void Only_web_mail_and_message_addresses_reach_the_opener_and_the_rest_is_logged_by_scheme(string address, bool opened)
    {
        var seen = new List<string>();
        var before = SystemOpener.Handler;
        SystemOpener.Handler = a => { seen.Add(a); return true; };
        try
        {
            using var log = Log.Capture();
            Assert.Equal(opened, SystemOpener.Open(address));
            Assert.Equal(opened ? [address] : [], seen);
            // Warnings and errors are counted together, so the test does not fix the level of the
            // one line a refusal logs. That line must not repeat the token or the path from the
            // address.
            var lines = log.Warnings.Concat(log.Errors).ToList();
            Assert.Equal(opened ? 0 : 1, lines.Count);
            Assert.DoesNotContain(lines, l => l.Contains("secret") || l.Contains("passwd"));
        }
        finally
        {
            SystemOpener.Handler = before;
        }
    }

    [SkippableFact]
    public void The_opener_gets_the_address_as_one_argument_without_a_shell()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows hands the address to the shell's opener");
        // The address holds a space, a semicolon, an ampersand and a command substitution, which a
        // shell would act on. It must come out unchanged as a single argument. The start info is
        // only inspected here, so no process runs.
        var info = SystemOpener.StartInfoFor("https://a.example/?q=1;rm -rf ~&b=$(id)");
        Assert.False(info.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        Assert.Equal(["https://a.example/?q=1;rm -rf ~&b=$(id)"], info.ArgumentList);
    }
}
