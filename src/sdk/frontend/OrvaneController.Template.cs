using System.Numerics;
using Valto;

namespace Orvane;

// The library's default "OrvaneController" template: the controller and its touch blocker panel.
public partial class OrvaneController
{
    /// <summary>The panel's canvas order: over the game, under the toasts (100).</summary>
    public const int BlockerSortingOrder = 90;

    /// <summary>The close button's side in pixels: about a fingertip on a phone screen.</summary>
    public const int CloseButtonSize = 96;

    /// <summary>The library's default template; an app may register a richer one under the same name first.</summary>
    internal static SceneObject BuildDefault()
    {
        var obj = new SceneObject(TemplateName);
        TouchBlockerPanel panel = BuildBlockerPanel(obj);
        var controller = new OrvaneController { blockerPanel = panel };
        obj.Add(controller);
        return obj;
    }

    /// <summary>The panel: a canvas, a 100 × 100 background that takes touches, and the close button. Hidden until a page is shown.</summary>
    internal static TouchBlockerPanel BuildBlockerPanel(SceneObject parent)
    {
        var panelObject = new SceneObject("TouchBlockerPanel", parent);
        panelObject.Hide();
        var canvas = panelObject.Add<Canvas>();
        canvas.SortingOrder = BlockerSortingOrder;

        var background = new SceneObject("Background", panelObject);
        background.Rect.Size = new Vector2(100, 100);
        var backgroundImage = background.Add<Image>();
        backgroundImage.Color = TouchBlockerPanel.DefaultBackgroundColor;
        backgroundImage.RaycastTarget = true;

        var close = new SceneObject("CloseButton", panelObject);
        close.Rect.Size = new Vector2(CloseButtonSize, CloseButtonSize);
        var closeImage = close.Add<Image>();
        closeImage.Picture = CloseButtonPicture.Make(CloseButtonSize);
        var button = close.Add<Button>();

        var panel = panelObject.Add<TouchBlockerPanel>();
        panel.Canvas = canvas;
        panel.BackgroundImage = backgroundImage;
        panel.CloseButton = button;
        panel.SetCloseButtonPosition(0);
        return panel;
    }
}
