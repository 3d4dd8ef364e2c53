using System.Numerics;
using Valto;

namespace Orvane;

/// <summary>
/// The panel between a shown web app page and the game: a dimming background that takes the touches the page
/// does not, and a close button in a top corner of the safe area. Part of the controller's template.
/// </summary>
public sealed class TouchBlockerPanel : Component
{
    /// <summary>Black at half opacity; every activation starts from it.</summary>
    public static readonly Color DefaultBackgroundColor = new(0, 0, 0, 0.5f);

    /// <summary>The close button position that means the top-right corner; every other value is the top left.</summary>
    public const int TopRight = 1;

    private Image? backgroundImage;
    private Button? closeButton;
    private Canvas? canvas;
    private Action? onCloseClickAction;

    /// <summary>The dimming background that takes the touches the page does not.</summary>
    public Image? BackgroundImage { get => backgroundImage; set => backgroundImage = value; }
    /// <summary>The close button in a top corner of the safe area.</summary>
    public Button? CloseButton
    {
        get => closeButton;
        set
        {
            closeButton?.RemoveClickHandler(OnCloseClick);
            closeButton = value;
            closeButton?.AddClickHandler(OnCloseClick);
        }
    }
    /// <summary>The overlay canvas the panel draws on.</summary>
    public Canvas? Canvas { get => canvas; set => canvas = value; }
    /// <summary>What the close button does; the controller sets it to hide the page.</summary>
    public Action? OnCloseClickAction { get => onCloseClickAction; set => onCloseClickAction = value; }

    /// <summary>Shows or hides the panel; showing it first puts the background back to <see cref="DefaultBackgroundColor"/>.</summary>
    public void SetActive(bool value)
    {
        if (value && backgroundImage != null) backgroundImage.Color = DefaultBackgroundColor;
        Object.SetVisible(value);
    }

    /// <summary>Sizes the 100 × 100 background to the screen less the margins (pixels); its position stays.</summary>
    public void SetBackgroundScale(int leftMargin, int topMargin, int rightMargin, int bottomMargin)
    {
        if (backgroundImage == null) return;
        int horizontal = leftMargin + rightMargin;
        int vertical = topMargin + bottomMargin;
        backgroundImage.Rect.LocalScale = new Vector3((Screen.Width - horizontal) / 100f, (Screen.Height - vertical) / 100f, 1);
    }

    /// <summary>Puts the close button in the safe area's top-right corner for <see cref="TopRight"/>, else its top-left one.</summary>
    public void SetCloseButtonPosition(int closeButtonPosition)
    {
        if (closeButton == null || canvas == null) return;
        Rect safe = Screen.SafeArea;
        Rect pixels = canvas.PixelRect;
        float x = (closeButtonPosition == TopRight ? safe.XMax : safe.X) / pixels.Width;
        float y = safe.YMax / pixels.Height;
        var corner = new Vector2(x, y);
        UiRect rect = closeButton.Rect;
        rect.AnchorMin = corner;
        rect.AnchorMax = corner;
        rect.Pivot = corner;
    }

    /// <summary>Sets the background's colour until the next activation.</summary>
    public void SetBackgroundColor(Color color)
    {
        if (backgroundImage != null) backgroundImage.Color = color;
    }

    /// <summary>Bound to the close button's click: runs the close action when one is set.</summary>
    public void OnCloseClick() => onCloseClickAction?.Invoke();
}
