using System.Text;
using Valto;

namespace Orvane.Api.Tests.Operations;

/// <summary>These tests share the engine, the plugin registry and the settings, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Orvane process-wide state";
}

/// <summary>
/// A headless engine, private preferences, a chosen reachability and a recording transport: everything an
/// operation touches, reset for each test.
/// </summary>
public abstract class ApiTestContext : IDisposable
{
    public const string ApiBase = "https://api.tavrin.test/api/v1";
    // A token whose payload marks an anonymous player (header "Anonymous-Authorization").
    public static readonly string AnonymousToken = MakeToken("{\"user_id\":\"p-1\",\"anonymous\":true}");

    protected readonly Engine engine = Engine.CreateHeadless(540, 960);
    protected readonly RecordingTransport transport = new();
    private readonly IDisposable preferences = Preferences.Isolate(PreferenceStore.InMemory());
    private readonly IDisposable network;
    private readonly string? previousBase;
    private readonly string? previousKey;

    protected ApiTestContext(NetworkReachability reachability = NetworkReachability.ViaLocalNetwork)
    {
        network = Network.Simulate(reachability);
        PluginManager.Instance.Clear();
        PluginManager.SetPlugin(transport, PluginContract.Orvane_Transport);
        OrvaneClientAPI.ResetForTests();
        previousBase = OrvaneSettings.staticSettings.ProductionEnvironmentURL;
        previousKey = OrvaneSettings.staticSettings.PublishableKey;
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = ApiBase;
        OrvaneSettings.staticSettings.PublishableKey = "test-key";
    }

    protected static void SignIn(string? token = null) => Preferences.SetString("token", token ?? AnonymousToken);

    protected static string MakeToken(string payloadJson) => Tavrin.TestSupport.TestTokens.Unsigned(payloadJson);

    protected static string BodyOf(CallRequestContainer call) => Encoding.UTF8.GetString(call.Payload);

    public void Dispose()
    {
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = previousBase;
        OrvaneSettings.staticSettings.PublishableKey = previousKey;
        PluginManager.Instance.Clear();
        OrvaneClientAPI.ResetForTests();
        engine.Dispose();
        network.Dispose();
        preferences.Dispose();
        GC.SuppressFinalize(this);
    }
}
