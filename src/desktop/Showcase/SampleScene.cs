using System.Numerics;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// The screen shown until the game's own screens exist, and the one the screenshot test draws: two canvases
/// (a screen and an overlay above it), a picture decoded from PNG bytes, text in a TrueType font and a button.
/// </summary>
public static class SampleScene
{
    public const string Name = "sample";

    static readonly Color Paper = Rgb(250, 248, 239);
    static readonly Color Ink = Rgb(119, 110, 101);
    static readonly Color BoardColor = Rgb(187, 173, 160);
    static readonly Color EmptyCell = Rgb(205, 193, 180);
    static readonly Color Accent = Rgb(143, 122, 102);

    public static void Register() => Scenes.Register(Name, Build);

    static void Build()
    {
        Engine.Current.BackgroundColor = Paper;
        var screen = NewCanvas("Screen", 0);

        Text(screen, "Title", "Tavrin", 76, Ink, TextAlignment.MiddleCenter, new(0.5f, 1), new(0, -80), new(500, 100));
        Text(screen, "Subtitle", "Slide, merge, beat the stored score", 24, Ink with { A = 0.85f }, TextAlignment.MiddleCenter,
            new(0.5f, 1), new(0, -140), new(500, 40));

        // The player's card: picture from PNG bytes with rounded corners, name and standing.
        var card = Box(screen, "PlayerCard", new(0.5f, 1), new(0, -235), new(444, 120));
        card.Add<Image>().Configure(Rgb(238, 228, 218), 18);
        var avatar = Box(card, "Avatar", new(0, 0.5f), new(70, 0), new(92, 92));
        var picture = avatar.Add<Image>();
        picture.Picture = Texture.Decode(SamplePicture.Png());
        picture.CornerRadius = 20;
        Text(card, "Nickname", "Guest 4821", 30, Ink, TextAlignment.LowerLeft, new(0, 0.5f), new(280, 20), new(300, 40));
        Text(card, "Rank", "Ranked #12", 22, Accent, TextAlignment.UpperLeft, new(0, 0.5f), new(280, -18), new(300, 32));

        // A board of tiles, as the game will show it.
        var board = Box(screen, "Board", new(0.5f, 0.5f), new(0, -60), new(444, 444));
        board.Add<Image>().Configure(BoardColor, 14);
        int[] values = { 2, 0, 0, 4, 0, 8, 16, 0, 32, 0, 64, 0, 128, 256, 0, 2048 };
        const float cell = 96, gap = 12;
        for (var i = 0; i < 16; i++)
        {
            var (col, row) = (i % 4, i / 4);
            var centre = new Vector2(-1.5f * (cell + gap) + col * (cell + gap), 1.5f * (cell + gap) - row * (cell + gap));
            var tile = Box(board, $"Tile{i}", new(0.5f, 0.5f), centre, new(cell, cell));
            var v = values[i];
            tile.Add<Image>().Configure(v == 0 ? EmptyCell : TileColor(v), 8);
            if (v > 0)
                Text(tile, "Value", v.ToString(), v >= 1000 ? 36 : v >= 100 ? 44 : 52, v <= 4 ? Ink : Rgb(249, 246, 242),
                    TextAlignment.MiddleCenter, new(0.5f, 0.5f), Vector2.Zero, new(cell, cell));
        }

        // The play button: a rounded image that takes touches, a label on it.
        var play = Box(screen, "PlayButton", new(0.5f, 0), new(0, 110), new(300, 84));
        play.Add<Image>().Configure(Rgb(246, 124, 95), 42);
        var label = Text(play, "Label", "Play", 36, Color.White, TextAlignment.MiddleCenter, new(0.5f, 0.5f), Vector2.Zero, new(300, 84));
        var presses = 0;
        var sound = play.Add<SoundSource>();
        sound.Clip = SoundSynth.SoftBump();
        var clap = SoundSynth.Clap();
        play.Add<Button>().AddClickHandler(() =>
        {
            label.Text = $"Play ({++presses})";
            Log.Info($"Play pressed ({presses})");
            // Its own voice, and a one-shot over it: both ways a source plays.
            sound.Play();
            sound.PlayOneShot(clap, 0.5f);
        });
        play.Add<HoldEcho>().Text = "Play";

        // The overlay canvas draws above the screen whatever the hierarchy order.
        var overlay = NewCanvas("Overlay", 10);
        var toast = Box(overlay, "Toast", new(0.5f, 0.5f), new(0, -262), new(380, 60));
        toast.Add<Image>().Configure(new Color(0.2f, 0.18f, 0.16f, 0.88f), 30);
        var toastLabel = Text(toast, "Text", "Welcome back!", 26, Color.White, TextAlignment.MiddleCenter, new(0.5f, 0.5f), Vector2.Zero, new(380, 60));
        toastLabel.RaycastTarget = false;
    }

    static SceneObject NewCanvas(string name, int order)
    {
        var obj = new SceneObject(name);
        var canvas = obj.Add<Canvas>();
        canvas.SortingOrder = order;
        // Laid out for 540 × 960 and scaled to the window, so the sample keeps its look when resized.
        canvas.ReferenceResolution = new Vector2(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        canvas.MatchWidthOrHeight = 0.5f;
        return obj;
    }

    static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.Rect.AnchorMin = obj.Rect.AnchorMax = anchor;
        obj.Rect.Pivot = new Vector2(0.5f, 0.5f);
        obj.Rect.AnchoredPosition = position;
        obj.Rect.Size = size;
        return obj;
    }

    static Label Text(SceneObject parent, string name, string text, float size, Color color, TextAlignment alignment,
                      Vector2 anchor, Vector2 position, Vector2 box)
    {
        var label = Box(parent, name, anchor, position, box).Add<Label>();
        label.Text = text;
        label.FontName = FontResolver.BuiltInFont;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    static Image Configure(this Image image, Color color, float radius)
    {
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    static Color TileColor(int value) => value switch
    {
        2 => Rgb(238, 228, 218),
        4 => Rgb(237, 224, 200),
        8 => Rgb(242, 177, 121),
        16 => Rgb(245, 149, 99),
        32 => Rgb(246, 124, 95),
        64 => Rgb(246, 94, 59),
        128 => Rgb(237, 207, 114),
        256 => Rgb(237, 204, 97),
        _ => Rgb(237, 194, 46),
    };

    static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
