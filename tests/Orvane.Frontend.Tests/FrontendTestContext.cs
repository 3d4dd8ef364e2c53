using System.Diagnostics;
using System.Text;
using Valto;

namespace Orvane.Frontend.Tests;

/// <summary>
/// A fresh headless engine, private preferences, reachable network, the engine transport, and every address of the
/// library (API base, sign-up and avatar base, web app) pointed through a recording proxy at our real server.
/// Restores the process-wide settings afterwards.
/// </summary>
public abstract class FrontendTestContext : IDisposable
{
    protected readonly ServerFixture server;
    protected readonly Engine engine;
    protected readonly RecordingProxy proxy;
    protected readonly LogCapture log = Log.Capture();
    private readonly IDisposable preferences = Preferences.Isolate(PreferenceStore.InMemory());
    private readonly IDisposable network = Network.Simulate(NetworkReachability.ViaLocalNetwork);
    private readonly (string? Base, string? Key, string? Host, string? WebApp, string? Dashboard) previous;
    private readonly string previousDeviceId;

    protected FrontendTestContext(ServerFixture server, int width = 540, int height = 960)
    {
        this.server = server;
        engine = Engine.CreateHeadless(width, height);
        proxy = new RecordingProxy(server.Origin);
        previous = (OrvaneSettings.staticSettings.ProductionEnvironmentURL, OrvaneSettings.staticSettings.PublishableKey,
            OrvaneSettings.DefaultAPIHost, OrvaneSettings.WebAppHost, OrvaneSettings.SignUpDashboardURL);
        previousDeviceId = DeviceInfo.UniqueId;
        DeviceInfo.UniqueId = "device-" + Guid.NewGuid().ToString("N");
        PluginManager.Instance.Clear();
        PluginManager.SetPlugin(new OrvaneEngineHttp(), PluginContract.Orvane_Transport);
        OrvaneClientAPI.ResetForTests();
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = proxy.ApiBase;
        OrvaneSettings.staticSettings.PublishableKey = server.Key;
        OrvaneSettings.DefaultAPIHost = proxy.Origin;
        OrvaneSettings.WebAppHost = proxy.Origin;
    }

    protected static string Stored(string key) => Preferences.GetString(key, "");

    /// <summary>Steps frames, letting real time pass for the server, until <paramref name="done"/> holds.</summary>
    protected void StepUntil(Func<bool> done, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("not reached within " + seconds + " s");
            engine.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps frames for a stretch of real time: long enough for a loopback request to come and go.</summary>
    protected void StepFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            engine.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    protected static string MakeToken(string payloadJson) => Tavrin.TestSupport.TestTokens.Unsigned(payloadJson);

    /// <summary>Puts back what a test class changed beyond the context, before the context itself is undone.</summary>
    protected virtual void Restore() { }

    public void Dispose()
    {
        Restore();
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = previous.Base;
        OrvaneSettings.staticSettings.PublishableKey = previous.Key;
        OrvaneSettings.DefaultAPIHost = previous.Host;
        OrvaneSettings.WebAppHost = previous.WebApp;
        OrvaneSettings.SignUpDashboardURL = previous.Dashboard;
        DeviceInfo.UniqueId = previousDeviceId;
        BackendReadiness.Reset();
        PluginManager.Instance.Clear();
        OrvaneClientAPI.ResetForTests();
        OrvaneClient.ResetForTests();
        engine.Dispose();
        proxy.Dispose();
        network.Dispose();
        preferences.Dispose();
        log.Dispose();
        GC.SuppressFinalize(this);
    }
}
