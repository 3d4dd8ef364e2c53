using System.Collections;
using System.Numerics;
using Valto;

namespace Orvane;

/// <summary>
/// A short banner that slides down from the top edge, stays for its duration, slides back and removes itself.
/// <see cref="show(ToastOptions)"/> needs no set-up: each toast builds its own overlay when first enabled.
/// While a web page is shown the toast is hidden and its time stands still: it plays (or plays on) once the page
/// closes, rather than under the page where nobody sees it.
/// </summary>
public sealed class Toast : Component
{
    /// <summary>What the toast shows and for how long.</summary>
    public ToastOptions options = new();
    private Label? _title;
    private Label? _content;
    private UiRect? _boxTransform;
    private readonly float _tick = 0.0166667f;
    private bool built;
    private SceneObject? _canvasObject;

    /// <summary>Shows a toast; returns at once, and the toast builds itself on the next frame.</summary>
    public static void show(ToastOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var obj = new SceneObject("Toast");
        obj.Add(new Toast { options = options });
    }

    /// <summary>Builds the toast's view and starts its slide in, hold and slide out.</summary>
    protected override void OnEnabled()
    {
        if (built) return;
        built = true;
        BuildView();
        StartRoutine(show(options.Title, options.Content, options.Duration));
    }

    private void BuildView()
    {
        var canvasObject = new SceneObject("Canvas", Object);
        _canvasObject = canvasObject;
        var canvas = canvasObject.Add<Canvas>();
        canvas.SortingOrder = ToastLayout.SortingOrder;
        canvas.ReceivesTouches = true;

        var box = new SceneObject("Box", canvasObject);
        float boxWidth = MathF.Min(Screen.Width, ToastLayout.MaxBoxWidth);
        box.Rect.AnchorMin = box.Rect.AnchorMax = new Vector2(0.5f, 1);
        box.Rect.Pivot = new Vector2(0.5f, 0);
        box.Rect.Size = new Vector2(boxWidth, ToastLayout.BoxHeight);
        box.Rect.LocalPosition = new Vector3(0, Screen.Height / 2, 0);
        _boxTransform = box.Rect;

        var background = new SceneObject("Background", box);
        background.Rect.Pivot = box.Rect.Pivot;
        background.Rect.Size = box.Rect.Size;
        background.Rect.LocalPosition = Vector3.Zero;
        background.Add<Image>().Color = Color.Black;

        _title = AddText(box, "Title", ToastLayout.TitleFontSize, new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(boxWidth - ToastLayout.TextInset, ToastLayout.TitleHeight), new Vector3(0, ToastLayout.BoxHeight, 0));
        _content = AddText(box, "Content", ToastLayout.ContentFontSize, new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(boxWidth - ToastLayout.TextInset, ToastLayout.ContentHeight), Vector3.Zero);
    }

    /// <summary>Hidden while a page is shown, so it neither lies under the page nor takes touches around it.</summary>
    protected override void OnUpdate() => _canvasObject?.SetVisible(!PageCover.IsPageShown());

    private static Label AddText(SceneObject box, string name, float fontSize, Vector2 anchor, Vector2 pivot, Vector2 size, Vector3 position)
    {
        var obj = new SceneObject(name, box);
        obj.Rect.AnchorMin = obj.Rect.AnchorMax = anchor;
        obj.Rect.Pivot = pivot;
        obj.Rect.Size = size;
        obj.Rect.LocalPosition = position;
        var label = obj.Add<Label>();
        label.FontName = ToastLayout.FontName;
        label.FontSize = fontSize;
        label.Alignment = TextAlignment.MiddleLeft;
        label.Color = Color.White;
        return label;
    }

    /// <summary>The routine of one toast: slide in, hold for <paramref name="duration"/> seconds, slide out, remove.</summary>
    public IEnumerator show(string title, string content, float duration)
    {
        yield return null;
        _title!.Text = title;
        _content!.Text = content;
        Vector3 start = _boxTransform!.LocalPosition;
        Vector3 target = start - new Vector3(0, ToastLayout.SlideDistance, 0);

        yield return Slide(target);
        yield return new WaitSecondsOutsidePages(duration);
        yield return Slide(start);

        _boxTransform.LocalPosition = start;
        _title.Text = "";
        _content.Text = "";
        Object.Destroy();
    }

    // Each step closes k/45 of what is left: the slide starts still and speeds up toward its end.
    private IEnumerator Slide(Vector3 toward)
    {
        for (int k = 0; k < ToastLayout.SlideSteps; k++)
        {
            yield return new WaitSecondsOutsidePages(_tick);
            _boxTransform!.LocalPosition = Vector3.Lerp(_boxTransform.LocalPosition, toward, (float)k / ToastLayout.SlideSteps);
        }
    }
}
