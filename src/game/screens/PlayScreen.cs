using System.Numerics;
using Valto;
using static Tavrin.ScreenParts;

namespace Tavrin;

/// <summary>
/// Builds the play screen: a portrait canvas with the status bar, the player card, the board with its cell
/// and tile containers, and the mute control; sizes come from a <see cref="PlayScreenLayout"/>. The match
/// screen adds its elements on top of this one.
/// </summary>
public static class PlayScreen
{
    public const string CellTemplateName = "Tavrin/Cell";
    public const string TileTemplateName = "Tavrin/Tile";

    static PlayScreenLayout L => PlayScreenLayout.Default;

    /// <summary>The cell background: a rounded square in the cell colour.</summary>
    public static Template CellTemplate => Templates.Load(CellTemplateName) ?? Templates.Register(CellTemplateName, () =>
    {
        var cell = new SceneObject("Cell");
        cell.Rect.Size = new Vector2(L.CellSize, L.CellSize);
        Panel(cell, Palette.Cell, L.CellCornerRadius);
        return cell;
    });

    /// <summary>The tile view: a rounded square coloured by value, with its number centred in a bold sans font.</summary>
    public static Template TileTemplate => Templates.Load(TileTemplateName) ?? Templates.Register(TileTemplateName, () =>
    {
        var tile = new SceneObject("Tile");
        tile.Rect.Size = new Vector2(L.CellSize, L.CellSize);
        var image = Panel(tile, Color.White, L.CellCornerRadius);
        var label = Text("Value", tile, "", L.TileTextSize, Palette.TileText, TextAlignment.MiddleCenter, bold: true);
        label.Object.Rect.StretchToParent();
        tile.Add(new NodeObject { blockImage = image, valueText = label });
        return tile;
    });

    /// <summary>Builds the screen (with the free-play hint) in the running engine and returns its board.</summary>
    public static Board Build(int col = 4, int row = 4) => Build(col, row, withHint: true);

    internal static Board Build(int col, int row, bool withHint)
    {
        var root = new SceneObject("PlayScreen");
        var canvas = root.Add<Canvas>();
        canvas.ReferenceResolution = L.Reference;
        // The screen is laid out for a portrait phone; a window of another shape (a short laptop screen, a
        // resized window) shows all of it, centred, rather than overlapping or clipping it.
        canvas.FitReference = true;

        var background = new SceneObject("Background", root);
        background.Rect.StretchToParent();
        Panel(background, Palette.Background, 0);

        var statusBar = new SceneObject("StatusBar", root);
        statusBar.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        statusBar.Rect.Pivot = new Vector2(0.5f, 1);
        statusBar.Rect.Size = new Vector2(0, L.StatusBarHeight);
        Panel(statusBar, Palette.StatusBar, 0);

        var title = Text("Title", statusBar, "Tavrin", L.TitleSize, Palette.StatusText, TextAlignment.MiddleLeft, bold: true);
        title.Object.Rect.StretchToParent();
        title.Object.Rect.Size = new Vector2(-L.TitleRightRoom, 0);

        var card = Place("PlayerCard", root, new Vector2(0.5f, 1), L.CardSize, new Vector2(0, -L.CardTop));
        Panel(card, Palette.Card, L.CardCornerRadius);

        var avatar = Place("Avatar", card, new Vector2(0, 0.5f), new Vector2(L.AvatarDiameter, L.AvatarDiameter), new Vector2(L.AvatarLeftInset, 0));
        var avatarImage = Avatar(avatar, L.AvatarDiameter);

        var points = Text("Points", card, "0 points", L.PointsSize, Palette.CardText, TextAlignment.LowerLeft, bold: true);
        // The card shows the player's name on the menu; names may be as long as an account allows.
        points.ShrinkToFit = true;
        points.Object.Rect.PinTo(new Vector2(0, 0.5f));
        points.Object.Rect.Pivot = new Vector2(0, 0);
        points.Object.Rect.Size = new Vector2(L.CardTextWidth, 80);
        points.Object.Rect.AnchoredPosition = new Vector2(L.CardTextLeft, -6);

        var standing = Text("Standing", card, "", L.StandingSize, Palette.CardSubtle, TextAlignment.UpperLeft, bold: false);
        standing.Object.Rect.PinTo(new Vector2(0, 0.5f));
        standing.Object.Rect.Pivot = new Vector2(0, 1);
        // Tall enough for the countdown drawn large during a match.
        standing.Object.Rect.Size = new Vector2(L.CardTextWidth, 80);
        standing.Object.Rect.AnchoredPosition = new Vector2(L.CardTextLeft, -12);

        // `row` cells lie along x, `col` lines along y.
        var width = L.BoardExtent(row);
        var height = L.BoardExtent(col);
        // A soft shadow lifts the board off the background.
        var shadow = Place("BoardShadow", root, new Vector2(0.5f, 0.5f), new Vector2(width + L.ShadowGrowth, height + L.ShadowGrowth), new Vector2(0, -L.ShadowDrop));
        Panel(shadow, Palette.Shadow, L.ShadowCornerRadius);

        // Pivot at the bottom edge: the board's own rectangle then starts at its pivot, which is what the
        // start sequence compares with the status bar's top.
        var boardObject = Place("Board", root, new Vector2(0.5f, 0.5f), new Vector2(width, height), new Vector2(0, -height / 2));
        boardObject.Rect.Pivot = new Vector2(0.5f, 0);
        var panel = boardObject.Add<Image>();
        panel.Color = Palette.BoardPanel;
        panel.CornerRadius = L.BoardCornerRadius;

        var cells = new SceneObject("Cells", boardObject);
        cells.Rect.StretchToParent();
        var grid = cells.Add<GridLayout>();
        grid.CellSize = new Vector2(L.CellSize, L.CellSize);
        grid.Spacing = new Vector2(L.CellSpacing, L.CellSpacing);
        grid.Padding = Padding.All(L.BoardPadding);
        grid.StartCorner = GridCorner.LowerLeft;
        grid.ColumnCount = row;

        // Same rectangle as the cells, so a cell's local position places a tile over it.
        var tiles = new SceneObject("Tiles", boardObject);
        tiles.Rect.StretchToParent();

        if (withHint)
        {
            var hint = Place("Hint", root, new Vector2(0.5f, 0), L.HintSize, new Vector2(0, L.HintBottom));
            FillText(hint, "Swipe to slide the tiles", L.HintTextSize, Palette.Hint, TextAlignment.MiddleCenter, bold: false);
        }

        var sound = boardObject.Add<SoundSource>();
        sound.Clip = SoundSynth.SoftBump();
        var muteImage = SpeakerIcons.Muted();
        var unmuteImage = SpeakerIcons.Unmuted();

        var mute = Place("MuteButton", statusBar, new Vector2(1, 0.5f), new Vector2(L.MuteDiameter, L.MuteDiameter), new Vector2(-L.MuteRightInset, 0));
        var muteBack = mute.Add<Image>();
        muteBack.Color = Palette.MuteButton;
        muteBack.CornerRadius = L.MuteDiameter / 2;
        var icon = new SceneObject("Icon", mute);
        icon.Rect.StretchToParent();
        icon.Rect.Size = new Vector2(-L.MuteIconInset, -L.MuteIconInset);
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
        muteButton.AddClickHandler(board.ToggleMuteRemembered);
        board.ApplyRememberedMute();
        return board;
    }
}
