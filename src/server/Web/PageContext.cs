using System.Globalization;
using System.Text;

namespace Orvane.Server.Web;

/// <summary>
/// What every page knows about the request it answers: who is looking (from a verified token), the
/// close-control parameters the app passed, and the page's own address so links and actions can keep
/// the parameters. Built by the endpoints, read by the templates; carries no behaviour of its own
/// beyond building addresses.
/// </summary>
public sealed record PageContext
{
    /// <summary>The token as received, set only when it verified; links carry it on.</summary>
    public string? Token;
    public string? ViewerId;
    public string ViewerNickname = "";
    public bool ViewerAnonymous;
    /// <summary>A token came with the request but did not verify (forged, expired, malformed).</summary>
    public bool TokenRejected;

    public int CloseButtonPosition;
    public bool HideCloseButton;
    public bool ReplaceWithClose;

    /// <summary>Path of this page, e.g. "/leaderboards/Tavrin.bestScores".</summary>
    public string Path = "/";
    /// <summary>Page-specific parameters kept on self links ("combo", "sub_section").</summary>
    public IReadOnlyList<KeyValuePair<string, string>> PageParameters = [];
    /// <summary>The bridge action this address carried, for a short confirmation on the page.</summary>
    public string? SdkAction;
    /// <summary>Why a page control (the invitation form) could not be carried out.</summary>
    public string? ActionError;
    /// <summary>Leave out the friends and rewards footer (bridge landing pages).</summary>
    public bool Bare;

    /// <summary>Path of the API base, under which avatar images are served.</summary>
    public string AvatarBase = "/api/v1";
    public string GameName = "Tavrin";
    public string AndroidId = "com.tavrin.game";

    public bool SignedIn => ViewerId is not null;

    public const string CloseAddress = "/bridge/close_window";

    /// <summary>An address in the web app that keeps the token and close-control parameters.</summary>
    public string Link(string path, params (string Key, string? Value)[] extra)
    {
        var q = new List<KeyValuePair<string, string>>();
        AddCarried(q);
        foreach (var (k, v) in extra)
            if (v is not null) q.Add(new(k, v));
        return Build(path, q);
    }

    /// <summary>This page again, with its own parameters, plus <paramref name="extra"/>.</summary>
    public string Self(params (string Key, string? Value)[] extra)
    {
        var q = SelfParameters();
        foreach (var (k, v) in extra)
            if (v is not null) q.Add(new(k, v));
        return Build(Path, q);
    }

    /// <summary>What an address of this page carries: token, close control and the page's own parameters.</summary>
    public List<KeyValuePair<string, string>> SelfParameters()
    {
        var q = new List<KeyValuePair<string, string>>();
        AddCarried(q);
        if (ReplaceWithClose) q.Add(new("replaceWithClose", "true"));
        q.AddRange(PageParameters);
        return q;
    }

    /// <summary>
    /// The sign-in page with the close-control parameters; a guest's token goes along so that creating
    /// an account keeps the guest's scores.
    /// </summary>
    public string SignInLink()
    {
        var q = new List<KeyValuePair<string, string>>();
        if (Token is not null && ViewerAnonymous) q.Add(new("token", Token));
        q.AddRange(CloseParameters());
        return Build("/sign_in", q);
    }

    public string AvatarAddress(string playerId) => AvatarBase + "/users/" + Uri.EscapeDataString(playerId) + "/avatar.png";

    public List<KeyValuePair<string, string>> CloseParameters()
    {
        var q = new List<KeyValuePair<string, string>>();
        if (HideCloseButton) q.Add(new("hideCloseButton", "true"));
        else q.Add(new("closeButtonPosition", CloseButtonPosition.ToString(CultureInfo.InvariantCulture)));
        return q;
    }

    private void AddCarried(List<KeyValuePair<string, string>> q)
    {
        if (Token is not null) q.Add(new("token", Token));
        q.AddRange(CloseParameters());
    }

    public static string Build(string path, IEnumerable<KeyValuePair<string, string>> query)
    {
        var sb = new StringBuilder(path);
        char sep = path.Contains('?') ? '&' : '?';
        foreach (var (k, v) in query)
        {
            sb.Append(sep).Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v));
            sep = '&';
        }
        return sb.ToString();
    }
}
