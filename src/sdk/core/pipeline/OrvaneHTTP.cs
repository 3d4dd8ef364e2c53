using System.Collections;
using System.Text;
using Orvane.Json;
using Orvane.Models;
using Valto;

namespace Orvane;

/// <summary>
/// The request pipeline: every backend operation ends in <see cref="MakeAPICall{TResult}"/>, which stamps,
/// encodes and prepares the call and hands it to the active transport. The single instance of this
/// component is the pipeline host, which gives the transport its per-frame step on the main thread.
/// </summary>
public partial class OrvaneHTTP : SingletonComponent<OrvaneHTTP>
{
    private static APIProcessingEvent<APIProcessingEventArgs>? apiProcessingEventHandler;
    private static APIProcessErrorEvent? apiProcessingErrorEventHandler;

    /// <summary>Headers added to every call unless the caller already set one of that name.</summary>
    public static readonly Dictionary<string, string> GlobalHeaderInjection = new();

    private readonly object injectionLock = new();
    private readonly Queue<IEnumerator> injectedRoutines = new();
    private readonly Queue<Action?> injectedActions = new();

    // Subscription is lock-free: build the new list from the one read and install it only if nobody
    // changed it in between.
    /// <summary>Raised before each call is sent and after each result is decoded, on the main thread.</summary>
    public static event APIProcessingEvent<APIProcessingEventArgs>? APIProcessingEventHandler
    {
        add => Swap(ref apiProcessingEventHandler, h => (APIProcessingEvent<APIProcessingEventArgs>?)Delegate.Combine(h, value));
        remove => Swap(ref apiProcessingEventHandler, h => (APIProcessingEvent<APIProcessingEventArgs>?)Delegate.Remove(h, value));
    }

    /// <summary>Raised for a failed call just before its error callback, on the main thread.</summary>
    public static event APIProcessErrorEvent? APIProcessingErrorEventHandler
    {
        add => Swap(ref apiProcessingErrorEventHandler, h => (APIProcessErrorEvent?)Delegate.Combine(h, value));
        remove => Swap(ref apiProcessingErrorEventHandler, h => (APIProcessErrorEvent?)Delegate.Remove(h, value));
    }

    private static void Swap<TDelegate>(ref TDelegate? field, Func<TDelegate?, TDelegate?> change) where TDelegate : class
    {
        while (true)
        {
            var seen = Volatile.Read(ref field);
            var updated = change(seen);
            if (ReferenceEquals(Interlocked.CompareExchange(ref field, updated, seen), seen)) return;
        }
    }

    /// <summary>Removes every subscriber of both pipeline events.</summary>
    public static void ClearAllEvents()
    {
        Interlocked.Exchange(ref apiProcessingEventHandler, null);
        Interlocked.Exchange(ref apiProcessingErrorEventHandler, null);
    }

    /// <summary>
    /// Sends one call to the path under the API base; exactly one of the callbacks reports the outcome, on the main
    /// thread.
    /// </summary>
    public static void MakeAPICall<TResult>(string apiEndpoint, OrvaneRequestCommon request, AuthType authType,
        HttpRequestMethod method, Action<TResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null,
        OrvaneAuthenticationContext? authenticationContext = null, OrvaneAPISettings? apiSettings = null,
        IOrvaneInstanceAPI? instanceApi = null) where TResult : OrvaneResultCommon
    {
        var settings = apiSettings ?? OrvaneSettings.staticSettings;
        var fullUrl = SameAsLastUrl(settings.GetFullURL(apiEndpoint, settings.RequestGetParams));
        _MakeAPICall(apiEndpoint, fullUrl, request, authType, method, resultCallback, errorCallback, customData,
            extraHeaders, authenticationContext, settings, instanceApi);
    }

    // The address of the last call made with an endpoint path.
    private static string? lastUrl;

    /// <summary>
    /// The address, as the very text of the last call's when they are equal: a burst of calls goes to one address
    /// over and over, and each call waiting for its turn would otherwise keep a copy of its own alive.
    /// </summary>
    private static string SameAsLastUrl(string url)
    {
        var last = Volatile.Read(ref lastUrl);
        if (last != null && string.Equals(last, url, StringComparison.Ordinal)) return last;
        Volatile.Write(ref lastUrl, url);
        return url;
    }

    /// <summary>Sends one call to a whole address (a deep link) instead of a path under the API base.</summary>
    public static void MakeAPICallWithFullUri<TResult>(string fullUri, OrvaneRequestCommon request, AuthType authType,
        HttpRequestMethod method, Action<TResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData = null, Dictionary<string, string>? extraHeaders = null,
        OrvaneAuthenticationContext? authenticationContext = null, OrvaneAPISettings? apiSettings = null,
        IOrvaneInstanceAPI? instanceApi = null) where TResult : OrvaneResultCommon
    {
        _MakeAPICall(null, fullUri, request, authType, method, resultCallback, errorCallback, customData,
            extraHeaders, authenticationContext, apiSettings ?? OrvaneSettings.staticSettings, instanceApi);
    }

    /// <summary>
    /// The common step of both call forms: stamps the request, builds address and headers and hands the call to the
    /// transport.
    /// </summary>
    public static void _MakeAPICall<TResult>(string? apiEndpoint, string fullUrl, OrvaneRequestCommon request,
        AuthType authType, HttpRequestMethod method, Action<TResult>? resultCallback, Action<OrvaneError>? errorCallback,
        object? customData, Dictionary<string, string>? extraHeaders, OrvaneAuthenticationContext? authenticationContext,
        OrvaneAPISettings? apiSettings, IOrvaneInstanceAPI? instanceApi) where TResult : OrvaneResultCommon
    {
        var settings = apiSettings ?? OrvaneSettings.staticSettings;

        request.DeviceName = DeviceInfo.Model;
        request.Language = DeviceInfo.SystemLanguage;
        request.ApplicationVersion = AppInfo.Version;

        InitializeHttp();
        SendEvent(apiEndpoint, request, null, APIProcessingEventType.Pre);

        var methodText = MethodText(method);
        var serializer = OrvaneSerializer.Current;
        var container = new CallRequestContainer
        {
            APIEndpoint = apiEndpoint,
            FullURL = fullUrl,
            CustomData = customData,
            settings = settings,
            context = authenticationContext,
            // A request the serializer cannot encode is a preparation fault for the caller, never a "null" body.
            Payload = EncodeRequest(serializer, request)
                ?? throw new InvalidOperationException("The request " + request.GetType().Name + " could not be encoded as JSON"),
            APIRequest = request,
            ErrorCallback = errorCallback,
            // Room for the pipeline's headers and the transport's content type without growing.
            RequestHeaders = extraHeaders ?? new Dictionary<string, string>(PipelineHeaderCount, StringComparer.OrdinalIgnoreCase),
            Method = methodText,
            instanceAPI = instanceApi,
            HttpState = HttpRequestState.Idle,
        };

        foreach (var injected in GlobalHeaderInjection)
        {
            if (FindHeader(container.RequestHeaders, injected.Key) == null)
                container.RequestHeaders[injected.Key] = injected.Value;
        }

        var token = Preferences.GetString(OrvaneAuthenticationContext.TokenPreferenceKey, "");
        var sessionId = Preferences.GetString("sessionId", "");
        var transport = Transport;

        var headers = container.RequestHeaders;
        SetHeader(headers, "X-ReportErrorAsSuccess", "true");
        SetHeader(headers, "X-OrvaneSDK", OrvaneSettings.VersionString);
        SetHeader(headers, OrvaneUtil.GetAuthorizationType(token), token);
        if (sessionId.Length > 0) SetHeader(headers, "Session-Id", sessionId);
        switch (authType)
        {
            case AuthType.LoginSession when authenticationContext != null:
                SetHeader(headers, "X-Authorization", authenticationContext.ClientSessionTicket ?? "");
                break;
            case AuthType.EntityToken when authenticationContext != null:
                SetHeader(headers, "X-EntityToken", authenticationContext.EntityToken ?? "");
                break;
            case AuthType.PublishableKey:
                var key = settings.PublishableKey;
                if (key == null)
                    throw new OrvaneException(OrvaneExceptionCode.PublishableKeyNotSet,
                        "Publishable Key was not found (check in menu bar OrvaneSDK > Open OrvaneSDK Settings)");
                SetHeader(headers, "Publishable-Key", key);
                break;
        }
        // The caller's map keeps the pipeline's headers, but the transport (perhaps on its worker thread) reads a
        // copy of its own, which a caller reusing its map for the next call cannot change under it. A map the
        // pipeline made itself is the call's own already.
        if (extraHeaders != null) container.RequestHeaders = CopyHeaders(headers);

        container.DeserializeResultJson = () =>
            container.APIResult = serializer.DeserializeObject<TResult>(container.JsonResponse);
        container.InvokeSuccessCallback = () =>
        {
            if (resultCallback != null) resultCallback((TResult)container.APIResult!);
        };

        transport.MakeAPICall(container);
    }

    /// <summary>
    /// Sets a header, replacing one of the same name in any letter case: HTTP names are case-insensitive, and two
    /// spellings in one map would both go out, the receiver seeing two values.
    /// </summary>
    internal static void SetHeader(Dictionary<string, string> headers, string name, string value)
    {
        List<string>? others = null;
        // Over the pairs, not the Keys view: that view is an object each map keeps for good.
        foreach (var (key, _) in headers)
        {
            if (key != name && string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) (others ??= new()).Add(key);
        }
        if (others != null) foreach (var key in others) headers.Remove(key);
        headers[name] = value;
    }

    /// <summary>The name under which the map holds <paramref name="name"/> in any letter case, or null.</summary>
    private static string? FindHeader(Dictionary<string, string> headers, string name)
    {
        if (headers.ContainsKey(name)) return name;
        foreach (var (key, _) in headers)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return key;
        }
        return null;
    }

    // The pipeline's four headers, a session id, a credential and the engine transport's content type.
    private const int PipelineHeaderCount = 7;

    /// <summary>The request as UTF-8 JSON; the library's own serializer writes the bytes without making the text first.</summary>
    private static byte[]? EncodeRequest(ISerializerPlugin serializer, OrvaneRequestCommon request) =>
        serializer is SimpleJsonInstance simple
            ? simple.SerializeObjectToUtf8(request)
            : serializer.SerializeObject(request) is { } text ? Encoding.UTF8.GetBytes(text) : null;

    private static Dictionary<string, string> CopyHeaders(Dictionary<string, string> headers)
    {
        // A caller's own map may still hold two spellings of a name of its own: the later one wins, as on the wire.
        var copy = new Dictionary<string, string>(headers.Count + 1, StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in headers) copy[name] = value;
        return copy;
    }

    /// <summary>The registered transport (the default one is created at the first lookup).</summary>
    private static ITransportPlugin Transport => PluginManager.GetPlugin<ITransportPlugin>(PluginContract.Orvane_Transport, "");

    internal static string MethodText(HttpRequestMethod method) => method switch
    {
        HttpRequestMethod.Get => "GET",
        HttpRequestMethod.Patch => "PATCH",
        HttpRequestMethod.Delete => "DELETE",
        _ => "POST",
    };

    /// <summary>Initializes the transport and creates the pipeline host, once.</summary>
    public static void InitializeHttp()
    {
        var transport = Transport;
        if (transport.IsInitialized) return;
        transport.Initialize();
        CreateInstance();
    }

    /// <summary>The number of calls the transport has not completed yet; 0 before it is initialized.</summary>
    public static int GetPendingMessages()
    {
        var transport = Transport;
        return transport.IsInitialized ? transport.GetPendingMessages() : 0;
    }

    /// <summary>
    /// A raw GET of <paramref name="fullUrl"/> outside the pipeline: the reply bytes, or an error text.
    /// </summary>
    public static void SimpleGetCall(string fullUrl, Action<byte[]?> successCallback, Action<string> errorCallback)
    {
        InitializeHttp();
        Transport.SimpleGetCall(fullUrl, successCallback, errorCallback);
    }

    /// <summary>
    /// A raw PATCH of <paramref name="payload"/> outside the pipeline: the reply bytes, or an error text.
    /// </summary>
    public static void SimplePatchCall(string fullUrl, byte[] payload, Action<byte[]?> successCallback, Action<string> errorCallback)
    {
        InitializeHttp();
        Transport.SimplePatchCall(fullUrl, payload, successCallback, errorCallback);
    }

    /// <summary>
    /// A raw POST of <paramref name="payload"/> outside the pipeline: the reply bytes, or an error text.
    /// </summary>
    public static void SimplePostCall(string fullUrl, byte[] payload, Action<byte[]?> successCallback, Action<string> errorCallback)
    {
        InitializeHttp();
        Transport.SimplePostCall(fullUrl, payload, successCallback, errorCallback);
    }

    /// <summary>Raises the before/after event; a throwing subscriber ends this raising and is logged.</summary>
    public static void SendEvent(string? apiEndpoint, OrvaneRequestCommon? request, OrvaneResultCommon? result, APIProcessingEventType eventType)
    {
        var handlers = Volatile.Read(ref apiProcessingEventHandler);
        if (handlers == null) return;
        var args = new APIProcessingEventArgs { APIEndpoint = apiEndpoint, EventType = eventType, Request = request, Result = result };
        try
        {
            foreach (var handler in handlers.GetInvocationList())
                ((APIProcessingEvent<APIProcessingEventArgs>)handler)(args);
        }
        catch (Exception e)
        {
            Log.Error("[Orvane] An API processing event subscriber failed: " + e);
        }
    }

    /// <summary>
    /// Raises <see cref="APIProcessingErrorEventHandler"/> for a failed call; a subscriber that throws is logged.
    /// </summary>
    public static void SendErrorEvent(OrvaneRequestCommon? request, OrvaneError error)
    {
        var handlers = Volatile.Read(ref apiProcessingErrorEventHandler);
        if (handlers == null) return;
        try
        {
            foreach (var handler in handlers.GetInvocationList())
                ((APIProcessErrorEvent)handler)(request, error);
        }
        catch (Exception e)
        {
            Log.Error("[Orvane] An API error event subscriber failed: " + e);
        }
    }

    /// <summary>
    /// The first completion steps of a successful call, the same in both transports: the envelope's data
    /// becomes the result, which then learns the request and custom data it belongs to.
    /// </summary>
    internal static void DecodeResult(CallRequestContainer container, ISerializerPlugin serializer, object? data) =>
        DecodeResultText(container, serializer.SerializeObject(data));

    /// <summary><see cref="DecodeResult"/> from the data's text as the serializer would encode it.</summary>
    internal static void DecodeResultText(CallRequestContainer container, string? dataText)
    {
        container.JsonResponse = dataText;
        container.DeserializeResultJson?.Invoke();
        if (container.APIResult == null) return;
        container.APIResult.Request = container.APIRequest;
        container.APIResult.CustomData = container.CustomData;
    }

    /// <summary>
    /// The reply envelope's code and its data as the serializer would encode it again, read straight from the reply
    /// when the library's own serializer is in use; false when the envelope must be decoded the general way.
    /// </summary>
    internal static bool TryReadEnvelope(ISerializerPlugin serializer, string reply, out int code, out string dataText)
    {
        code = 0;
        dataText = "";
        return serializer.GetType() == typeof(SimpleJsonInstance)
               && EnvelopeReader.TryRead(SimpleJsonInstance.APISerializerStrategy, reply, out code, out dataText);
    }

    /// <summary>
    /// Run once a call's callbacks have: the call is dropped, but the collector cannot know that until its next full
    /// collection. A call made early in a burst is old by then, and the reply text, result and error it still pointed
    /// at would be kept alive (and copied) by every young collection meanwhile. The caller has had them.
    /// </summary>
    internal static void ForgetOutcome(CallRequestContainer container)
    {
        container.JsonResponse = null;
        container.APIResult = null;
        container.Error = null;
        container.HttpRequest = null;
    }

    /// <summary>Fills the credentials from a login-type result.</summary>
    public void OnOrvaneAPIResult(CallRequestContainer container) => ApplyLoginResult(container);

    internal static void ApplyLoginResult(CallRequestContainer container)
    {
        OrvaneLoginResultCommon? loginResult;
        EntityTokenResponse? entityToken;
        string? sessionTicket, orvaneId;
        switch (container.APIResult)
        {
            case LoginResult login:
                loginResult = login; entityToken = login.EntityToken; sessionTicket = login.SessionTicket; orvaneId = login.OrvaneId;
                break;
            case RegisterOrvaneUserResult register:
                loginResult = register; entityToken = register.EntityToken; sessionTicket = register.SessionTicket; orvaneId = register.OrvaneId;
                break;
            default:
                return;
        }
        var credentials = new OrvaneAuthenticationContext(sessionTicket, entityToken?.EntityToken, orvaneId,
            entityToken?.Entity?.Id ?? "", entityToken?.Entity?.Type ?? "");
        loginResult.AuthenticationContext = credentials;
        container.context?.CopyFrom(credentials);
    }

    /// <summary>Queues a routine to start on the main thread at the next frame; any thread may call it.</summary>
    public void InjectInValtoThread(IEnumerator routine)
    {
        lock (injectionLock) injectedRoutines.Enqueue(routine);
    }

    /// <summary>Queues an action to run on the main thread at the next frame; any thread may call it.</summary>
    public void InjectInValtoThread(Action? action)
    {
        lock (injectionLock) injectedActions.Enqueue(action);
    }

    /// <summary>Each frame: lets the transport deliver completed calls.</summary>
    protected override void OnUpdate()
    {
        var transport = Transport;
        if (transport.IsInitialized) transport.FrameUpdate();

        while (TryTake(injectedRoutines, out var routine)) StartRoutine(routine!);
        while (TryTake(injectedActions, out var action)) action?.Invoke();
    }

    private bool TryTake<TItem>(Queue<TItem> queue, out TItem? item)
    {
        lock (injectionLock) return queue.TryDequeue(out item);
    }
}
