using System.Text;
using BenchmarkDotNet.Attributes;
using Orvane;
using Valto;

namespace Tavrin.Bench;

/// <summary>
/// The main thread's share of one call without the network: preparing a call and handing it to a transport that
/// keeps it, and that plus completing it from its reply as the engine transport does. The difference is the cost
/// of completing a call (envelope, result, callbacks).
/// </summary>
[MemoryDiagnoser]
public class PipelineBenchmark
{
    private const string Envelope = "{\"code\":200,\"status\":\"OK\",\"data\":{\"Text\":\"hello\",\"Index\":7}}";

    private readonly KeepingTransport transport = new();
    private readonly OrvaneEngineHttp engineHttp = new();
    private readonly byte[] reply = Encoding.UTF8.GetBytes(Envelope);
    private Engine engine = null!;
    private int delivered;

    /// <summary>Takes the calls handed over and does nothing with them.</summary>
    private sealed class KeepingTransport : ITransportPlugin
    {
        public CallRequestContainer? Last;
        public bool IsInitialized { get; private set; }
        public void Initialize() => IsInitialized = true;
        public void FrameUpdate() { }
        public void Shutdown() { }
        public void SimpleGetCall(string fullUrl, Action<byte[]?> successCallback, Action<string> errorCallback) { }
        public void SimplePatchCall(string fullUrl, byte[] payload, Action<byte[]?> successCallback, Action<string> errorCallback) { }
        public void SimplePostCall(string fullUrl, byte[] payload, Action<byte[]?> successCallback, Action<string> errorCallback) { }
        public void MakeAPICall(object reqContainer) => Last = (CallRequestContainer)reqContainer;
        public int GetPendingMessages() => 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.FilePath = null;
        Log.EchoToConsole = false;
        Preferences.Use(PreferenceStore.InMemory());
        engine = Engine.CreateHeadless();
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = "http://127.0.0.1:1/api/v1";
        OrvaneSettings.staticSettings.PublishableKey = "bench-key";
        PluginManager.SetPlugin(transport, PluginContract.Orvane_Transport, "");
        OrvaneHTTP.InitializeHttp();
        OrvaneHTTP.CreateInstance();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Baseline = true)]
    public CallRequestContainer? Prepare()
    {
        OrvaneHTTP.MakeAPICall<BenchEchoResult>("/echo", new BenchEchoRequest { Text = "hello", Index = 7 }, AuthType.PublishableKey,
            HttpRequestMethod.Post, _ => delivered++, _ => delivered--);
        return transport.Last;
    }

    [Benchmark]
    public int PrepareAndComplete()
    {
        var container = Prepare()!;
        engineHttp.OnResponse(Encoding.UTF8.GetString(reply), container);
        return delivered;
    }
}
