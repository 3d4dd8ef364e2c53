using Valto;

namespace Orvane;

/// <summary>
/// Whether a web page lies over the game: the controller's page (also while it still loads behind the dimmed
/// panel) or any other shown web view. A toast drawn then would lie under the page, unseen.
/// </summary>
internal static class PageCover
{
    public static bool IsPageShown()
    {
        if (OrvaneClientAPI.ControllerIfMade is { CurrentWebView: not null }) return true;
        if (Engine.CurrentOrNull is not { } engine) return false;
        foreach (var view in engine.FindAll<WebView>())
            if (view.IsInitialized && view.IsShown && view.IsActiveAndEnabled) return true;
        return false;
    }
}
