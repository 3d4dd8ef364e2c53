using System.Collections;
using Orvane.Models;
using Valto;

namespace Orvane;

public static partial class OrvaneClientAPI
{
    private const string NotInitializedMessage = "Orvane wasn't initialized properly. Check that you've added your publishable key.";

    internal const string DotSegmentMessage = "An id of \".\" or \"..\" cannot be part of a call address.";

    private static OrvaneController? _controller;
    private static StaticComponent? staticComponent;

    /// <summary>The front-end controller, created from its template on first use.</summary>
    public static OrvaneController Controller
    {
        get
        {
            EnsureController();
            return _controller!;
        }
    }

    /// <summary>The controller when one has been made and not destroyed; null otherwise (nothing is made).</summary>
    internal static OrvaneController? ControllerIfMade => _controller is { IsDestroyed: false } made ? made : null;

    /// <summary>
    /// Builds a controller from the "OrvaneController" template (the library's own unless the game registered one).
    /// </summary>
    public static OrvaneController CreateController()
    {
        if (!Templates.Exists(OrvaneController.TemplateName))
            Templates.Register(OrvaneController.TemplateName, OrvaneController.BuildDefault);
        var obj = Templates.Instantiate(OrvaneController.TemplateName)
            ?? throw new InvalidOperationException("The template \"" + OrvaneController.TemplateName + "\" could not be built");
        return obj.Get<OrvaneController>()
            ?? throw new InvalidOperationException("The template \"" + OrvaneController.TemplateName + "\" has no OrvaneController component");
    }

    /// <summary>The controller when one exists, without creating it.</summary>
    internal static OrvaneController? ExistingController => _controller is { IsDestroyed: false } controller ? controller : null;

    private static void EnsureController()
    {
        if (_controller == null || _controller.IsDestroyed) _controller = CreateController();
    }

    /// <summary>Makes sure the controller and the host of the retry routines exist.</summary>
    public static void Init()
    {
        EnsureController();
        if (staticComponent == null || staticComponent.IsDestroyed)
        {
            var obj = new SceneObject("StaticMB");
            // A retry that is waiting must still run after the game moves to another scene.
            obj.KeepAcrossScenes();
            staticComponent = obj.Add<StaticComponent>();
        }
    }

    /// <summary>Waits one second of game time, then calls <paramref name="methodToRetry"/> once.</summary>
    public static IEnumerator WaitThenRetryRequest(Action methodToRetry)
    {
        yield return new WaitSeconds(1f);
        methodToRetry();
    }

    /// <summary>
    /// The sign-in test shared by every operation: true when the call may go out now. Otherwise the
    /// operation is retried once a second later (counting up from <paramref name="retries"/>), or,
    /// from the first retry on, ends with the not-initialised error.
    /// </summary>
    private static bool SignedInOrRetry(OrvaneAuthenticationContext credentials, int retries,
        Action<OrvaneError>? errorCallback, Action<int> retryWith)
    {
        if (credentials.IsClientLoggedIn()) return true;
        if (retries <= 0)
        {
            Init();
            staticComponent!.StartRoutine(WaitThenRetryRequest(() => retryWith(retries + 1)));
        }
        else
        {
            errorCallback?.Invoke(OrvaneError.simpleError(NotInitializedMessage));
        }
        return false;
    }

    /// <summary>
    /// The body of every plain operation: the sign-in test with its retry rule (a retry runs these same steps with
    /// the count one higher), then <paramref name="address"/>, which fills the request's defaults where the operation
    /// has any and gives the path, then the pipeline.
    /// </summary>
    private static void Operation<TRequest, TResult>(TRequest request, Action<TResult>? resultCallback,
        Action<OrvaneError>? errorCallback, object? customData, Dictionary<string, string>? extraHeaders, int retries,
        HttpRequestMethod method, Func<TRequest, string> address)
        where TRequest : OrvaneRequestCommon where TResult : OrvaneResultCommon
    {
        var credentials = CredentialsOf(request);
        if (!SignedInOrRetry(credentials, retries, errorCallback,
                r => Operation(request, resultCallback, errorCallback, customData, extraHeaders, r, method, address))) return;
        Call(address(request), request, method, resultCallback, errorCallback, customData, extraHeaders, credentials);
    }

    /// <summary>The request's own credentials when it carries some, else the process-wide player.</summary>
    private static OrvaneAuthenticationContext CredentialsOf(OrvaneRequestCommon? request) =>
        request?.AuthenticationContext ?? OrvaneSettings.staticPlayer;

    private static void Call<TResult>(string path, OrvaneRequestCommon request, HttpRequestMethod method,
        Action<TResult>? resultCallback, Action<OrvaneError>? errorCallback, object? customData,
        Dictionary<string, string>? extraHeaders, OrvaneAuthenticationContext credentials) where TResult : OrvaneResultCommon
    {
        if (ApiPath.HasDotSegment(path))
        {
            // An id of "." or ".." would send the call, with the player's credentials, to another endpoint.
            var error = OrvaneError.simpleError(DotSegmentMessage);
            error.APIEndpoint = path;
            error.CustomData = customData;
            errorCallback?.Invoke(error);
            return;
        }
        OrvaneHTTP.MakeAPICall(path, request, AuthType.PublishableKey, method, resultCallback, errorCallback, customData,
            extraHeaders, credentials, OrvaneSettings.staticSettings, null);
    }

    private static string StoredPlayerId() => Preferences.GetString(OrvaneController.CurrentPlayerId, "");

    private static string NewId() => Guid.NewGuid().ToString("D");

    private static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Test hook: forget the controller and the retry host.</summary>
    internal static void ResetForTests()
    {
        _controller = null;
        staticComponent = null;
    }
}
