using System.Numerics;

namespace Valto;

/// <summary>
/// A question the player answers with one of two buttons, drawn above everything (the web view included) on a
/// dimmed screen that takes every other touch. The answer is given once; the dialog then removes itself.
/// </summary>
public sealed class PermissionDialog : Component
{
    /// <summary>The dialog draws over the web view.</summary>
    public const int CanvasSortingOrder = WebView.CanvasSortingOrder + 100;
    /// <summary>The name of the allowing button's object.</summary>
    public const string AllowButtonName = "Allow";
    /// <summary>The name of the refusing button's object.</summary>
    public const string DenyButtonName = "Deny";

    Action<bool>? answered;

    /// <summary>The question shown.</summary>
    public string Question { get; private set; } = "";

    /// <summary>Shows the question with two buttons; the callback gets the answer once, and the dialog goes.</summary>
    public static PermissionDialog Ask(string question, string allowText, string denyText, Action<bool> answered)
    {
        var root = new SceneObject("PermissionDialog");
        root.KeepAcrossScenes();
        var dialog = root.Add<PermissionDialog>();
        dialog.Question = question;
        dialog.answered = answered;
        dialog.Build(question, allowText, denyText);
        return dialog;
    }

    /// <summary>The allowing button.</summary>
    public Button AllowButton => Object.FindDescendant(AllowButtonName)!.Get<Button>()!;
    /// <summary>The refusing button.</summary>
    public Button DenyButton => Object.FindDescendant(DenyButtonName)!.Get<Button>()!;

    void Build(string question, string allowText, string denyText)
    {
        var canvas = Object.Add<Canvas>();
        canvas.SortingOrder = CanvasSortingOrder;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.MatchWidthOrHeight = 0;

        var dim = new SceneObject("Dim", Object);
        dim.Rect.StretchToParent();
        dim.Add<Image>().Color = new Color(0, 0, 0, 0.6f);

        var box = new SceneObject("Box", Object);
        box.Rect.Size = new Vector2(900, 460);
        var boxImage = box.Add<Image>();
        boxImage.Color = new Color(0.98f, 0.97f, 0.94f, 1);
        boxImage.CornerRadius = 28;

        var text = new SceneObject("Question", box);
        text.Rect.Size = new Vector2(820, 220);
        text.Rect.AnchoredPosition = new Vector2(0, 80);
        var label = text.Add<Label>();
        label.Text = question;
        label.FontSize = 52;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = new Color(0.2f, 0.2f, 0.2f, 1);

        AddButton(box, DenyButtonName, denyText, new Vector2(-210, -130), new Color(0.89f, 0.85f, 0.79f, 1), new Color(0.3f, 0.24f, 0.2f, 1), () => Answer(false));
        AddButton(box, AllowButtonName, allowText, new Vector2(210, -130), new Color(0.45f, 0.33f, 0.25f, 1), Color.White, () => Answer(true));
    }

    static void AddButton(SceneObject parent, string name, string text, Vector2 at, Color color, Color textColor, Action onClick)
    {
        var o = new SceneObject(name, parent);
        o.Rect.Size = new Vector2(380, 130);
        o.Rect.AnchoredPosition = at;
        var image = o.Add<Image>();
        image.Color = color;
        image.CornerRadius = 20;
        o.Add<Button>().AddClickHandler(onClick);
        var caption = new SceneObject("Text", o);
        caption.Rect.StretchToParent();
        var label = caption.Add<Label>();
        label.Text = text;
        label.FontSize = 46;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = textColor;
    }

    void Answer(bool allowed)
    {
        var callback = answered;
        answered = null;
        Object.Destroy();
        callback?.Invoke(allowed);
    }
}
