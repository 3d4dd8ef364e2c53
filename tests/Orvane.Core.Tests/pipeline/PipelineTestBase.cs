/*
 * Gives each test a known starting state for the client's static settings, events and plugins, and
 * cleans up afterwards. The constructor resets the shared server, creates the engine, saves the
 * static values and then points the client at the server; Dispose writes them back. A test picks a
 * transport with Use, starts a call with Call and drives it with StepUntil, while the Outcome
 * notes for each callback whether it ran on the main thread during a frame. As the settings are
 * static, tests built on this class must not run in parallel.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Orvane.Models;
using Valto;

namespace Orvane.Core.Tests.Pipeline;

/// <summary>
/// A fresh headless engine, isolated preferences, an empty plugin registry and the settings pointed at the
/// loopback server for every test; frames are stepped by the test so that deliveries happen inside them.
/// </summary>
public abstract class PipelineTestBase : IDisposable
{
    public const string Key = "pk-test-key";

    protected readonly PipelineServer Server;
    protected readonly Engine Engine;
    private readonly IDisposable preferences;
    private readonly IDisposable logListener;
    /// <summary>
    /// A concurrent queue, so that lines logged from other threads can be stored while the test
    /// reads.
    /// </summary>
    private readonly ConcurrentQueue<LogLine> logLines = new();
    private readonly string? savedUrl;
    private readonly string? savedKey;
    private readonly int savedTimeout;
    private readonly TimeSpan savedEngineTimeout;
    private readonly long savedMaxDownload;
    /// <summary>
    /// Volatile because callbacks on other threads may read it while the test thread steps a frame.
    /// </summary>
    private volatile bool inFrame;

    protected PipelineTestBase(PipelineServer server)
    {
        Server = server;
        Server.Reset();
        Engine = Engine.CreateHeadless();
        preferences = Preferences.Isolate(PreferenceStore.InMemory());
        logListener = Log.Listen(line => logLines.Enqueue(line));

        // An emptied registry has to create its transport anew, which is what lets Use take
        // effect; Use must therefore come before the test's first call.
        PluginManager.Instance.Clear();
        OrvaneWebRequest.ResetForTests();
        OrvaneHTTP.ClearAllEvents();
        OrvaneHTTP.GlobalHeaderInjection.Clear();

        savedUrl = OrvaneSettings.staticSettings.ProductionEnvironmentURL;
        savedKey = OrvaneSettings.staticSettings.PublishableKey;
        savedTimeout = OrvaneSettings.RequestTimeout;
        // This limit and the next are not changed here, but single tests lower them, so the values
        // are kept for Dispose.
        savedEngineTimeout = ValtoWebRequest.DefaultTimeout;
        savedMaxDownload = ValtoWebRequest.MaxDownloadBytes;
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = Server.ApiBase;
        OrvaneSettings.staticSettings.PublishableKey = Key;
        OrvaneSettings.RequestTimeout = 5000;
    }

    public virtual void Dispose()
    {
        // Let anything still waiting at the gate finish, so nothing leaks into the next test.
        Server.Gate.TrySetResult();
        // The fault hook, the clock and the request type go back to fixed values, not to saved
        // ones.
        OrvaneWebRequest.FaultInjection = null;
        OrvaneWebRequest.UtcNow = () => DateTime.UtcNow;
        OrvaneSettings.RequestType = WebRequestType.EngineWebRequest;
        OrvaneSettings.staticSettings.ProductionEnvironmentURL = savedUrl;
        OrvaneSettings.staticSettings.PublishableKey = savedKey;
        OrvaneSettings.RequestTimeout = savedTimeout;
        ValtoWebRequest.DefaultTimeout = savedEngineTimeout;
        ValtoWebRequest.MaxDownloadBytes = savedMaxDownload;
        OrvaneHTTP.ClearAllEvents();
        OrvaneHTTP.GlobalHeaderInjection.Clear();
        PluginManager.Instance.Clear();
        logListener.Dispose();
        preferences.Dispose();
        Engine.Dispose();
        GC.SuppressFinalize(this);
    }

    public static TheoryData<TransportKind> BothTransports => new() { TransportKind.Threaded, TransportKind.Engine };

    /// <summary>Chooses the transport the registry creates at its first lookup.</summary>
    protected static void Use(TransportKind kind) =>
        OrvaneSettings.RequestType = kind == TransportKind.Threaded ? WebRequestType.HttpWebRequest : WebRequestType.EngineWebRequest;

    /// <summary>
    /// Filtered anew at each read, so a later read can return more lines.
    /// </summary>
    protected IReadOnlyList<string> Errors => logLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
    protected IReadOnlyList<string> Warnings => logLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();

    /// <summary>True only while a frame is being stepped.</summary>
    protected bool InFrame => inFrame;

    /// <summary>
    /// The finally clears the flag even when the step throws; otherwise callbacks outside a frame
    /// would pass as being inside one.
    /// </summary>
    protected void Frame()
    {
        inFrame = true;
        try { Engine.Step(1f / 60f); }
        finally { inFrame = false; }
    }

    /// <summary>Steps frames (with a breath between them for the network) until the condition holds.</summary>
    protected void StepUntil(Func<bool> done, string what, int timeoutMs = 15000)
    {
        // The condition is tested before the first step, so no frame runs if it already holds. The
        // time limit is checked only between frames and does not interrupt a step.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("gave up waiting for " + what);
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits in real time, without stepping any frame.</summary>
    protected static void WaitUntil(Func<bool> done, string what, int timeoutMs = 15000)
    {
        // Suits conditions that other threads fulfil, such as a request reaching the server.
        // Waiting here for a callback that needs a frame would end in the TimeoutException.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("gave up waiting for " + what);
            Thread.Sleep(2);
        }
    }

    protected string Url(string endpoint) => Server.ApiBase + endpoint;

    /// <summary>Makes an echo-typed call and records how it ended.</summary>
    protected Outcome Call(string endpoint, HttpRequestMethod method = HttpRequestMethod.Post, EchoRequest? request = null,
        object? customData = null, Dictionary<string, string>? headers = null, AuthType auth = AuthType.PublishableKey,
        OrvaneAuthenticationContext? context = null, OrvaneAPISettings? settings = null, bool withErrorCallback = true,
        Action<EchoResult>? alsoOnResult = null, Action<OrvaneError>? alsoOnError = null)
    {
        var outcome = new Outcome(this);
        // A null request is replaced, so a test cannot use this helper to send null.
        request ??= new EchoRequest { Text = "hello", Index = 1 };
        // The outcome is recorded before the extra callback runs, so a callback that throws still
        // counts as a completion. Without an error callback a failure leaves Done false and
        // alsoOnError unused, so such tests need another sign to wait for.
        OrvaneHTTP.MakeAPICall<EchoResult>(endpoint, request, auth, method,
            r => { outcome.Record(r, null); alsoOnResult?.Invoke(r); },
            withErrorCallback ? e => { outcome.Record(null, e); alsoOnError?.Invoke(e); } : null,
            customData, headers, context, settings);
        return outcome;
    }

    /// <summary>How one call ended, and where its callback ran.</summary>
    protected sealed class Outcome(PipelineTestBase test)
    {
        private int completions;
        public EchoResult? Result;
        public OrvaneError? Error;
        /// <summary>
        /// Starts true and is only and-ed, so one callback in the wrong place keeps it false. It is
        /// also true when no callback has run, so check Completions as well.
        /// </summary>
        public bool OnMainThreadInFrame = true;

        public int Completions => Volatile.Read(ref completions);
        public bool Done => Completions > 0;

        /// <summary>
        /// The counter goes up last, so that a thread which sees Done also sees the result, the
        /// error and the frame flag.
        /// </summary>
        internal void Record(EchoResult? result, OrvaneError? error)
        {
            Result = result;
            Error = error;
            OnMainThreadInFrame &= MainThreadDispatcher.IsMainThread && test.InFrame;
            Interlocked.Increment(ref completions);
        }
    }

    protected static OrvaneRequestCommon? RequestOf(OrvaneResultCommon? result) => result?.Request;
}
