using System.Collections;
using System.Text;
using Orvane.Json;
using Orvane.Models;
using Valto;

namespace Orvane;

// Identity: the anonymous sign-up, the sign-ins that move the player to an account, the stored token and the
// profile refresh.
public partial class OrvaneController
{
    internal const string SignUpPath = "/signup/anonymous";
    internal const string OfflineLine =
        "[Orvane] The game is offline for online features (leaderboards, matches, profile) until it is started again.";

    private Routine? signUpRoutine;
    // What this controller marked the backend failed with, "" when it did not: the first token taken afterwards
    // (the web sign-in, a later sign-up) shows the backend answers after all, so the mark is taken back.
    private string backendFailureMarked = "";

    /// <summary>True while an anonymous sign-up waits for its answer.</summary>
    internal bool IsSigningUp => signUpRoutine is { IsRunning: true };

    /// <summary>Why the last anonymous sign-up failed; null once one succeeded or while none has ended.</summary>
    internal OrvaneError? SignUpFailure { get; private set; }

    /// <summary>Raised on the main thread when an anonymous sign-up ends: with null when it stored a token, else with why not.</summary>
    internal event Action<OrvaneError?>? SignUpEnded;

    /// <summary>Starts the anonymous sign-up unless a token is stored or one is under way.</summary>
    internal void SignUpUnlessSignedIn()
    {
        if (string.IsNullOrWhiteSpace(savedToken) && !IsSigningUp) StartAnonymousSignUp();
    }

    /// <summary>The player's token, or "" / null while none is known. Never log it.</summary>
    internal string? SavedToken => savedToken;

    /// <summary>
    /// Moves the player to the account of a player string the game chose; an account token is first replaced by a fresh
    /// anonymous one.
    /// </summary>
    public void SignInWithString(string playerString) =>
        StartRoutine(SignInRoutine(playerString, entity: false));

    /// <summary>
    /// Moves the player to the account of a partner entity token; an account token is first replaced by a fresh
    /// anonymous one.
    /// </summary>
    public void SignInWithEntityToken(string entityToken) =>
        StartRoutine(SignInRoutine(entityToken, entity: true));

    /// <summary>The anonymous sign-up, built but not started: it runs once the caller starts it.</summary>
    public IEnumerator SignInAnonymouslyRoutine()
    {
        // A new sign-up's answer counts again, whatever token an earlier one was overtaken by.
        didRequestSigninWithEntityToken = false;
        if (string.IsNullOrWhiteSpace(sdkKey)) sdkKey = DefaultKey;
        using var request = ValtoWebRequest.Post(backendURLBase + SignUpPath,
            Encoding.UTF8.GetBytes(AnonymousSignUpBody(AppInfo.Identifier, OrvaneSettings.DeviceUniqueIdentifier)));
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Publishable-Key", sdkKey);
        yield return request.Send();

        if (request.Result != WebRequestResult.Success)
        {
            Log.Error("[Orvane]: Error creating an anonymous account: " + request.Error);
            Log.Info(OfflineLine);
            // Screens that show whether the backend answers (such as an "Offline" label) say so too, instead of staying blank.
            backendFailureMarked = "no player account: " + request.Error;
            BackendReadiness.MarkFailed(backendFailureMarked);
            EndSignUp(SignUpError(request));
            yield break;
        }
        if (didRequestSigninWithEntityToken)
        {
            // A token from a sign-in or the web app arrived meanwhile; an anonymous one must not replace it.
            Log.Info("[Orvane] An anonymous account arrived after another sign-in; it is not used.");
            yield break;
        }
        Log.Info("[Orvane]: Signed into anonymous account");
        TakeToken(request.Text);
        EndSignUp(null);
        CallPlayerChangeDelegate();
        CheckNotificationsOnce();
    }

    private void EndSignUp(OrvaneError? failure)
    {
        SignUpFailure = failure;
        try { SignUpEnded?.Invoke(failure); }
        catch (Exception e) { Log.Error("[Orvane] A sign-up listener failed: " + e); }
    }

    /// <summary>
    /// The backend's own error when its reply carries one (a refused publishable key, a limit), else the transport's
    /// failure with the HTTP status, if any.
    /// </summary>
    private static OrvaneError SignUpError(ValtoWebRequest request)
    {
        var text = request.Result == WebRequestResult.ProtocolError ? request.Text : null;
        var error = OrvaneHTTP.GenerateOrvaneError(SignUpPath, text, null);
        if (error.IsTransportFailure)
        {
            error = OrvaneError.simpleError("The anonymous sign-up failed: " + request.Error);
            error.APIEndpoint = SignUpPath;
            error.HttpCode = (int)request.ResponseCode;
            error.IsTransportFailure = true;
        }
        else if (!string.IsNullOrEmpty(error.ErrorMessage)) error.ErrorMessage = "The anonymous sign-up was refused: " + error.ErrorMessage;
        return error;
    }

    /// <summary>
    /// The sign-up body: one line, exactly <c>{ "bundle_id": "…", "device_id": "…" }</c>. The values are
    /// JSON-escaped, so an id holding a quote or backslash cannot break the text or add members.
    /// </summary>
    internal static string AnonymousSignUpBody(string bundleId, string deviceId)
    {
        var sb = new StringBuilder("{ \"bundle_id\": ");
        JsonEncoder.WriteString(sb, bundleId ?? "");
        sb.Append(", \"device_id\": ");
        JsonEncoder.WriteString(sb, deviceId ?? "");
        return sb.Append(" }").ToString();
    }

    private void StartAnonymousSignUp()
    {
        StopRoutine(signUpRoutine);
        signUpRoutine = StartRoutine(SignInAnonymouslyRoutine());
    }

    private IEnumerator SignInRoutine(string credential, bool entity)
    {
        yield return new WaitUntil(() => entity ? !string.IsNullOrWhiteSpace(savedToken) : !string.IsNullOrEmpty(savedToken));
        if (GetAuthorizationType() == SuperAuthorization)
        {
            if (entity) ReAuthenticateWithToken(credential);
            else ReAuthenticateWithString(credential);
            yield break;
        }
        if (entity) CompleteSignInWithEntityToken(credential);
        else CompleteSignInWithString(credential);
    }

    /// <summary>Starts over from a new anonymous player, then signs in with the player string.</summary>
    protected void ReAuthenticateWithString(string playerString)
    {
        ResetToken();
        StartRoutine(SignInRoutine(playerString, entity: false));
    }

    /// <summary>Starts over from a new anonymous player, then signs in with the entity token.</summary>
    protected void ReAuthenticateWithToken(string entityToken)
    {
        ResetToken();
        StartRoutine(SignInRoutine(entityToken, entity: true));
    }

    /// <summary>
    /// The last step of a string sign-in: the operation, whose result goes to <see cref="OnSignInResult(string)"/>.
    /// </summary>
    protected void CompleteSignInWithString(string playerString) =>
        OrvaneClientAPI.SignInWithString(new SignInWithStringRequest { PlayerString = playerString },
            OnSignInResult, error => Log.Error(error.GenerateErrorReport()));

    /// <summary>
    /// The last step of an entity-token sign-in: the operation, whose result goes to <see
    /// cref="OnSignInResult(string)"/>.
    /// </summary>
    protected void CompleteSignInWithEntityToken(string entityToken) =>
        OrvaneClientAPI.SignInWithEntityToken(new SignInWithEntityTokenRequest { EntityToken = entityToken },
            OnSignInResult, error => Log.Error(error.GenerateErrorReport()));

    /// <summary>Takes the token of a string sign-in's result.</summary>
    protected void OnSignInResult(SignInWithStringResult result) => OnSignInResult(result.Token ?? "");

    /// <summary>Takes the token of an entity-token sign-in's result.</summary>
    protected void OnSignInResult(SignInWithEntityTokenResult result) => OnSignInResult(result.Token ?? "");

    /// <summary>
    /// Stores a token from a sign-in, raises <see cref="didSignIn"/>, refreshes the profile and checks for
    /// notifications.
    /// </summary>
    protected void OnSignInResult(string token)
    {
        TakeTokenOverSignUp(token);
        RaiseDidSignIn(currentPlayerId);
        CallPlayerChangeDelegate();
        CheckNotificationsOnce();
    }

    /// <summary>Forgets the token (memory and stored) and starts a fresh anonymous sign-up.</summary>
    public void ResetToken()
    {
        savedToken = null;
        Preferences.DeleteKey(Token);
        Preferences.DeleteKey(CurrentPlayerId);
        DropCachedAvatar();
        StartAnonymousSignUp();
    }

    /// <summary>Takes the token a web app page hands over in a "token=" parameter; nothing happens without one.</summary>
    public void SaveToken(string message)
    {
        if (TokenFromMessage(message) is not { } token) return;
        TakeTokenOverSignUp(token);
    }

    /// <summary>
    /// The token of a "save_token" message: the text after the first "token=", cut before the next "token=",
    /// then before the first "&amp;", then before the first ","; null when the message carries none.
    /// </summary>
    internal static string? TokenFromMessage(string? message)
    {
        const string key = "token=";
        if (message == null) return null;
        int at = message.IndexOf(key, StringComparison.Ordinal);
        if (at < 0) return null;
        string token = message[(at + key.Length)..];
        token = CutBefore(token, key);
        token = CutBefore(token, "&");
        return CutBefore(token, ",");
    }

    private static string CutBefore(string text, string marker)
    {
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? text : text[..at];
    }

    /// <summary>A token from a sign-in or the web app: taken, and a sign-up still under way is overtaken by it.</summary>
    private void TakeTokenOverSignUp(string token)
    {
        if (IsSigningUp) didRequestSigninWithEntityToken = true;
        TakeToken(token);
    }

    private void TakeToken(string token)
    {
        string previousId = currentPlayerId;
        savedToken = token;
        Preferences.SetString(Token, token);
        currentPlayerId = GetPlayerIdFromJwt(token);
        Preferences.SetString(CurrentPlayerId, currentPlayerId);
        if (currentPlayerId != previousId) DropCachedAvatar();
        TakeBackFailureMark();
    }

    /// <summary>Whether the backend's failed state is the controller's own mark of a failed sign-up.</summary>
    internal bool MarkedBackendFailure =>
        backendFailureMarked.Length > 0 && BackendReadiness.State == BackendState.Failed && BackendReadiness.FailureMessage == backendFailureMarked;

    // Only the controller's own mark: a backend the app could not start stays failed whatever a page hands over.
    private void TakeBackFailureMark()
    {
        if (backendFailureMarked.Length == 0) return;
        bool ours = BackendReadiness.State == BackendState.Failed && BackendReadiness.FailureMessage == backendFailureMarked;
        backendFailureMarked = "";
        if (ours) BackendReadiness.MarkReady();
    }

    /// <summary>
    /// The player id in a token's payload: the string value of "user_id". "" for a token without three parts or
    /// without the member; a payload that cannot be read gives "" with an error line.
    /// </summary>
    public static string GetPlayerIdFromJwt(string? token)
    {
        const string member = "\"user_id\":\"";
        try
        {
            ArgumentNullException.ThrowIfNull(token);
            string[] parts = token.Split('.');
            if (parts.Length < 3) return "";
            string payload = parts[1].Replace('-', '+').Replace('_', '/');
            while (payload.Length % 4 != 0) payload += "=";
            string json = Encoding.UTF8.GetString(Convert.FromBase64String(payload));
            if (!json.Contains("user_id", StringComparison.Ordinal)) return "";
            int at = json.IndexOf(member, StringComparison.Ordinal);
            if (at < 0) throw new FormatException("the token's \"user_id\" is not a string value");
            int start = at + member.Length;
            int end = json.IndexOf('"', start);
            if (end < 0) throw new FormatException("the token's \"user_id\" value is not closed");
            return json[start..end];
        }
        catch (Exception e)
        {
            // The description only: the token itself never reaches the log.
            Log.Error("[Orvane] The token's player id could not be read: " + e.Message);
            return "";
        }
    }

    /// <summary>
    /// "Super-Authorization" when the stored token belongs to a real account, else "Anonymous-Authorization".
    /// </summary>
    public string GetAuthorizationType() => OrvaneUtil.GetAuthorizationType(savedToken);

    /// <summary>The profile refresh: the avatar (downloaded anew) and the profile, each raising its event when it arrives.</summary>
    public void CallPlayerChangeDelegate()
    {
        // The player's picture may have changed (an edit in the web app): until the new one arrives, no one gets the old.
        DropCachedAvatar();
        GetPlayerAvatarTexture(RaiseAvatarDidChange, currentPlayerId, forceDownload: true);
        try
        {
            OrvaneClientAPI.GetPlayerProfile(new GetPlayerProfileRequest(),
                result => { if (result.PlayerProfile != null) RaiseInfoDidChange(result.PlayerProfile); },
                _ => { });
        }
        catch (OrvaneException e)
        {
            // A call that cannot even be prepared (no publishable key) is a failed fetch: said once, raises nothing.
            Log.Error("[Orvane] The profile could not be fetched: " + e.Message);
        }
    }
}
