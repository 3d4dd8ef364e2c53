using Orvane;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// Two showcase scenes of the Orvane front end over the game's preset board, for the README pictures: a toast as
/// host code shows one, and the touch blocker panel as it lies behind a web app page (here with no page over it).
/// </summary>
public static class FrontEndShowcase
{
    public const string ToastScene = "toast-demo";
    public const string BlockerScene = "blocker-demo";

    public static IReadOnlyList<string> Names { get; } = new[] { ToastScene, BlockerScene };

    public static void Register()
    {
        Scenes.Register(ToastScene, () =>
        {
            BuildBoard();
            Toast.show(new ToastOptions { Title = "New best score!", Content = "You reached 2048 in 8 seconds.", Duration = 5 });
        });
        Scenes.Register(BlockerScene, () =>
        {
            BuildBoard();
            // The panel of the controller's template, placed as a page display with no margins does it.
            var panel = OrvaneClientAPI.Controller.blockerPanel
                ?? throw new InvalidOperationException("the controller's template has no blocker panel");
            panel.SetBackgroundScale(0, 0, 0, 0);
            panel.SetCloseButtonPosition(TouchBlockerPanel.TopRight);
            panel.SetActive(true);
        });
    }

    static void BuildBoard() => (Scenes.Find(TavrinScenes.BoardDemo) ?? throw new InvalidOperationException("the board demo is not registered"))();
}
