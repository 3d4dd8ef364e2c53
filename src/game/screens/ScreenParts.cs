using System.Numerics;
using Valto;

namespace Tavrin;

/// <summary>The few kinds of element the screens are made of: panels, labels, round pictures and buttons.</summary>
public static class ScreenParts
{
    /// <summary>An object pinned at <paramref name="pin"/> of its parent (anchors and pivot there), placed from that point.</summary>
    public static SceneObject Place(string name, SceneObject parent, Vector2 pin, Vector2 size, Vector2 offset)
    {
        var obj = new SceneObject(name, parent);
        obj.Rect.PinTo(pin);
        obj.Rect.Size = size;
        obj.Rect.AnchoredPosition = offset;
        return obj;
    }

    /// <summary>A rounded panel that lets touches through.</summary>
    public static Image Panel(SceneObject obj, Color color, float cornerRadius)
    {
        var image = obj.Add<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = false;
        return image;
    }

    public static Label Text(string name, SceneObject parent, string text, float size, Color color, TextAlignment alignment, bool bold)
    {
        var obj = new SceneObject(name, parent);
        var label = obj.Add<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        if (bold) label.FontName = "Arial:bold";
        return label;
    }

    /// <summary>A label filling <paramref name="obj"/>'s rectangle.</summary>
    public static Label FillText(SceneObject obj, string text, float size, Color color, TextAlignment alignment, bool bold)
    {
        var label = Text("Text", obj, text, size, color, alignment, bold);
        label.Object.Rect.StretchToParent();
        return label;
    }

    /// <summary>A round picture showing the placeholder figure until a real picture arrives.</summary>
    public static Image Avatar(SceneObject obj, float diameter)
    {
        var image = obj.Add<Image>();
        image.Color = Color.White;
        image.Picture = AvatarSilhouette.Create(Palette.Avatar, Palette.AvatarFigure);
        image.CornerRadius = diameter / 2;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A rounded button with a centred caption that runs <paramref name="onClick"/>.</summary>
    public static Button Button(SceneObject obj, string caption, float captionSize, Color background, Color text, Action onClick)
    {
        var image = obj.Add<Image>();
        image.Color = background;
        image.CornerRadius = obj.Rect.Size.Y / 2;
        FillText(obj, caption, captionSize, text, TextAlignment.MiddleCenter, bold: true);
        var button = obj.Add<Button>();
        button.AddClickHandler(onClick);
        return button;
    }
}
