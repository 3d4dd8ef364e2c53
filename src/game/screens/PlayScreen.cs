using System.Numerics;
using Valto;

namespace Tavrin;

/// <summary>
/// Builds the play screen: a portrait canvas with the status bar, the player card, the board with its cell
/// and tile containers, and the mute control. Sizes are in canvas units of a 1080 × 1920 reference screen.
/// </summary>
public static class PlayScreen
{
    public const string CellTemplateName = "Tavrin/Cell";
    public const string TileTemplateName = "Tavrin/Tile";

    public const float CellSize = 210f;
    public const float CellSpacing = 20f;
    public const float BoardPadding = 30f;
    const float CornerRadius = 26f;
    static readonly Vector2 Reference = new(1080, 1920);

    /// <summary>The cell background: a rounded square in the cell colour.</summary>
    public static Template CellTemplate => Templates.Load(CellTemplateName) ?? Templates.Register(CellTemplateName, () =>
    {
        var cell = new SceneObject("Cell");
        cell.Rect.Size = new Vector2(CellSize, CellSize);
        var image = cell.Add<Image>();
        image.Color = Palette.Cell;
        image.CornerRadius = CornerRadius;
        image.RaycastTarget = false;
        return cell;
    });

    /// <summary>The tile view: a rounded square coloured by value, with its number centred in a bold sans font.</summary>
    public static Template TileTemplate => Templates.Load(TileTemplateName) ?? Templates.Register(TileTemplateName, () =>
    {
        var tile = new SceneObject("Tile");
        tile.Rect.Size = new Vector2(CellSize, CellSize);
        var image = tile.Add<Image>();
        image.CornerRadius = CornerRadius;
        image.RaycastTarget = false;
        var label = Text("Value", tile, "", 84, Palette.TileText, TextAlignment.MiddleCenter, bold: true);
        label.Object.Rect.StretchToParent();
        tile.Add(new NodeObject { blockImage = image, valueText = label });
        return tile;
    });

    /// <summary>Builds the screen in the running engine and returns its board.</summary>
    public static Board Build(int col = 4, int row = 4)
    {
        var root = new SceneObject("PlayScreen");
        var canvas = root.Add<Canvas>();
        canvas.ReferenceResolution = Reference;
        // The screen is laid out for a portrait phone; a window of another shape (a short laptop screen, a
        // resized window) shows all of it, centred, rather than overlapping or clipping it.
        canvas.FitReference = true;

        var background = new SceneObject("Background", root);
        background.Rect.StretchToParent();
        var backgroundImage = background.Add<Image>();
        backgroundImage.Color = Palette.Background;
        backgroundImage.RaycastTarget = false;

        var statusBar = new SceneObject("StatusBar", root);
        statusBar.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        statusBar.Rect.Pivot = new Vector2(0.5f, 1);
        statusBar.Rect.Size = new Vector2(0, 170);
        var statusImage = statusBar.Add<Image>();
        statusImage.Color = Palette.StatusBar;
        statusImage.RaycastTarget = false;

        var title = Text("Title", statusBar, "Tavrin", 72, Palette.StatusText, TextAlignment.MiddleLeft, bold: true);
        title.Object.Rect.StretchToParent();
        title.Object.Rect.Size = new Vector2(-120, 0);
        title.Object.Rect.AnchoredPosition = new Vector2(0, 0);

        var card = new SceneObject("PlayerCard", root);
        card.Rect.PinTo(new Vector2(0.5f, 1));
        card.Rect.Size = new Vector2(960, 190);
        card.Rect.AnchoredPosition = new Vector2(0, -210);
        var cardImage = card.Add<Image>();
        cardImage.Color = Palette.Card;
        cardImage.CornerRadius = 36;
        cardImage.RaycastTarget = false;

        var avatar = new SceneObject("Avatar", card);
        avatar.Rect.PinTo(new Vector2(0, 0.5f));
        avatar.Rect.Size = new Vector2(130, 130);
        avatar.Rect.AnchoredPosition = new Vector2(30, 0);
        var avatarImage = avatar.Add<Image>();
        avatarImage.Color = Color.White;
        avatarImage.Picture = AvatarSilhouette.Create(Palette.Avatar, Palette.AvatarFigure);
        avatarImage.CornerRadius = 65;
        avatarImage.RaycastTarget = false;

        var points = Text("Points", card, "0 points", 60, Palette.CardText, TextAlignment.LowerLeft, bold: true);
        points.Object.Rect.PinTo(new Vector2(0, 0.5f));
        points.Object.Rect.Pivot = new Vector2(0, 0);
        points.Object.Rect.Size = new Vector2(560, 80);
        points.Object.Rect.AnchoredPosition = new Vector2(190, -6);

        var standing = Text("Standing", card, "", 40, Palette.CardSubtle, TextAlignment.UpperLeft, bold: false);
        standing.Object.Rect.PinTo(new Vector2(0, 0.5f));
        standing.Object.Rect.Pivot = new Vector2(0, 1);
        standing.Object.Rect.Size = new Vector2(560, 60);
        standing.Object.Rect.AnchoredPosition = new Vector2(190, -12);

        // `row` cells lie along x, `col` lines along y.
        var width = BoardExtent(row);
        var height = BoardExtent(col);
        // A soft shadow lifts the board off the background.
        var shadow = new SceneObject("BoardShadow", root);
        shadow.Rect.PinTo(new Vector2(0.5f, 0.5f));
        shadow.Rect.Size = new Vector2(width + 8, height + 8);
        shadow.Rect.AnchoredPosition = new Vector2(0, -12);
        var shadowImage = shadow.Add<Image>();
        shadowImage.Color = Palette.Shadow;
        shadowImage.CornerRadius = 44;
        shadowImage.RaycastTarget = false;

        var boardObject = new SceneObject("Board", root);
        boardObject.Rect.PinTo(new Vector2(0.5f, 0.5f));
        boardObject.Rect.Size = new Vector2(width, height);
        boardObject.Rect.AnchoredPosition = new Vector2(0, 0);
        var panel = boardObject.Add<Image>();
        panel.Color = Palette.BoardPanel;
        panel.CornerRadius = 40;

        var cells = new SceneObject("Cells", boardObject);
        cells.Rect.StretchToParent();
        var grid = cells.Add<GridLayout>();
        grid.CellSize = new Vector2(CellSize, CellSize);
        grid.Spacing = new Vector2(CellSpacing, CellSpacing);
        grid.Padding = Padding.All(BoardPadding);
        grid.StartCorner = GridCorner.LowerLeft;
        grid.ColumnCount = row;

        // Same rectangle as the cells, so a cell's local position places a tile over it.
        var tiles = new SceneObject("Tiles", boardObject);
        tiles.Rect.StretchToParent();

        var hint = Text("Hint", root, "Swipe to slide the tiles", 42, Palette.Hint, TextAlignment.MiddleCenter, bold: false);
        hint.Object.Rect.PinTo(new Vector2(0.5f, 0));
        hint.Object.Rect.Size = new Vector2(960, 80);
        hint.Object.Rect.AnchoredPosition = new Vector2(0, 320);

        var sound = boardObject.Add<SoundSource>();
        sound.Clip = SoundSynth.SoftBump();
        var muteImage = SpeakerIcons.Muted();
        var unmuteImage = SpeakerIcons.Unmuted();

        var mute = new SceneObject("MuteButton", statusBar);
        mute.Rect.PinTo(new Vector2(1, 0.5f));
        mute.Rect.Size = new Vector2(110, 110);
        mute.Rect.AnchoredPosition = new Vector2(-40, 0);
        var muteBack = mute.Add<Image>();
        muteBack.Color = Palette.MuteButton;
        muteBack.CornerRadius = 55;
        var icon = new SceneObject("Icon", mute);
        icon.Rect.StretchToParent();
        icon.Rect.Size = new Vector2(-24, -24);
        var iconImage = icon.Add<Image>();
        iconImage.Picture = unmuteImage;
        iconImage.Color = Palette.StatusText;
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        var muteButton = mute.Add<Button>();

        var board = boardObject.Add(new Board
        {
            col = col,
            row = row,
            emptyNodeTemplate = CellTemplate,
            nodeTemplate = TileTemplate,
            emptyNodeRect = grid,
            realNodeRect = tiles,
            nicknameText = points,
            percentileText = standing,
            avatarImage = avatarImage,
            statusBar = statusBar,
            nodeObjects = tiles,
            bumpSound = sound.Clip,
            clapSound = SoundSynth.Clap(),
            muteIcon = iconImage,
            muteImage = muteImage,
            unmuteImage = unmuteImage,
        });
        muteButton.AddClickHandler(board.ToggleMute);
        return board;
    }

    /// <summary>The board panel's length along an axis that holds <paramref name="cells"/> cells.</summary>
    static float BoardExtent(int cells) => CellSize * Math.Max(cells, 1) + CellSpacing * Math.Max(cells - 1, 0) + 2 * BoardPadding;

    static Label Text(string name, SceneObject parent, string text, float size, Color color, TextAlignment alignment, bool bold)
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
}
