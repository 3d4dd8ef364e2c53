using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// Puts web views into the window: with a Chromium on the machine, pages are drawn by it (started with the first
/// page, ended with the game); without one they open in the system browser.
/// </summary>
public static class DesktopWebViews
{
    // The browser pages are drawn with, or null when pages go to the system browser.
    static ChromiumBrowser? browser;

    public static void Install()
    {
        if (ChromiumLocator.Find(out var whyNot) is not { } executable)
        {
            WebView.BackendFactory = (_, _) => new SystemBrowserWebViewBackend(whyNot);
            return;
        }
        var shared = browser = new ChromiumBrowser(executable);
        WebView.BackendFactory = (host, settings) => new ChromiumWebViewBackend(host, settings, shared.GetAsync);
    }

    public static void Shutdown()
    {
        browser?.Shutdown();
        browser = null;
    }
}
