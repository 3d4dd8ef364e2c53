/*
 * Builds the scene objects of a match around a finished play screen and stores references to them
 * in fields of Board. Build is the entry point: it makes the play screen, finds its root and its
 * player card, then runs the private builders one after another. Sizes and positions are worked
 * out once, from the two layouts and the board's extent, and the centre of the root is taken as
 * the centre of the board. The order of the builders matters, both for what draws on top and
 * because BuildBelowBoard completes the GameOverScript that BuildOverlay creates. The class itself
 * keeps no state between calls.
 */
using System.Numerics;
using Valto;
using static Tavrin.ScreenParts;

namespace Tavrin;

/// <summary>
/// The match screen: the play screen plus the opponent badge in the player card, the found-opponent panel and
/// the result overlay over the board, and the opponent line and the buttons below it; sizes come from a
/// <see cref="MatchScreenLayout"/>. The board runs the match flow on it.
/// </summary>
public static class MatchScreen
{
    public const string FindOpponentCaption = "Find opponent";
    public const string StartCaption = "Start match";
    public const string ReplayCaption = "Play again";
    public const string LeaderboardCaption = "Leaderboard";
    public const string CancelCaption = "Cancel";
    public const string PausedCaption = "Paused";
    public const string LoadingCaption = "Loading\u2026";
    /// <summary>Above the dimmed panel behind a page, under the toasts and the page.</summary>
    public const int LoadingSortingOrder = 95;

    static MatchScreenLayout M => MatchScreenLayout.Default;
    static PlayScreenLayout L => PlayScreenLayout.Default;

    /// <summary>
    /// Returns the board with the screen in its menu state: the play control and the menu's
    /// leaderboard control stay visible, while the badge, overlay, found panel, veil, loading note,
    /// search group and remaining buttons are hidden by their builders.
    /// </summary>
    public static Board Build()
    {
        var board = PlayScreen.Build(4, 4, withHint: false);
        board.playsMatches = true;
        // Until the player's record names them.
        if (board.nicknameText != null) board.nicknameText.Text = "You";
        // The new elements become siblings of the board under its parent, and the card is looked
        // up there by name. Renaming "PlayerCard" or building the board without a parent makes
        // Build throw here instead of leaving a half-built screen to fail later.
        var root = board.Object.Parent ?? throw new InvalidOperationException("the board has no screen");
        var card = root.FindChild("PlayerCard") ?? throw new InvalidOperationException("the screen has no player card");
        // The row count gives the width and the column count the height, matching the rest of the
        // board code, where x runs up to row and y up to col.
        var boardSize = new Vector2(L.BoardExtent(board.row), L.BoardExtent(board.col));

        BuildBadge(board, card);
        // Later siblings draw over earlier ones: the overlay covers the tiles, the found panel covers the overlay.
        BuildOverlay(board, root, boardSize);
        BuildFoundPanel(board, root);
        BuildPausedVeil(board, root, boardSize);
        BuildBelowBoard(board, root, boardSize);
        BuildLoading(board);
        // The player card opens the player's profile page.
        var cardButton = card.Add<Button>();
        if (card.Get<Image>() is { } cardImage) cardImage.RaycastTarget = true;
        cardButton.AddClickHandler(board.OpenPlayerProfile);
        // The controls look up the Board on their own scene object, so they have to be added to
        // the board's object. Anywhere else they would find none, and their update would return
        // before following page loads or reading a key.
        board.Object.Add<MatchScreenControls>();
        return board;
    }

    static void BuildBadge(Board board, SceneObject card)
    {
        var badge = Place("OpponentBadge", card, new Vector2(1, 0.5f), M.BadgeSize, new Vector2(-M.BadgeRightInset, 0));
        // A corner radius of half the height, 130 / 2 = 65, gives the badge fully round ends.
        Panel(badge, Palette.Cell, M.BadgeSize.Y / 2);
        var d = M.BadgeAvatarDiameter;
        var avatar = Place("Avatar", badge, new Vector2(0, 0.5f), new Vector2(d, d), new Vector2(M.BadgeAvatarInset, 0));
        board.currentOpponentImage = Avatar(avatar, d);
        // The avatar has the same inset on both sides, so the text starts at 2 × 15 + 100 = 130.
        // That leaves 390 − 130 − 15 = 245 units, of which the caption and the name get 125 after
        // the score's 110 and a gap of 10.
        var textLeft = 2 * M.BadgeAvatarInset + d;
        var textSize = new Vector2(M.BadgeSize.X - textLeft - M.BadgeAvatarInset, M.BadgeSize.Y / 2);
        // The caption and the name leave the badge's right end to the opponent's score.
        var caption = Place("Caption", badge, new Vector2(0, 1), textSize - new Vector2(M.BadgeGhostSize.X + 10, 0), new Vector2(textLeft, -M.BadgeAvatarInset));
        board.opponentCaptionText = FillText(caption, Board.OpponentCaption, M.BadgeCaptionSize, Palette.CardSubtle, TextAlignment.MiddleLeft, bold: false);
        board.opponentCaptionText.ShrinkToFit = true;
        var name = Place("Name", badge, new Vector2(0, 0), textSize - new Vector2(M.BadgeGhostSize.X + 10, 0), new Vector2(textLeft, M.BadgeAvatarInset));
        board.currentOpponentText = FillText(name, "", M.BadgeNameSize, Palette.CardText, TextAlignment.MiddleLeft, bold: true);
        board.currentOpponentText.ShrinkToFit = true;
        // During a match: the score to beat, or against a replay the opponent's score as it rose in their match, in
        // large figures at the badge's right end.
        var ghost = Place("GhostScore", badge, new Vector2(1, 0.5f), M.BadgeGhostSize, new Vector2(-M.BadgeAvatarInset - 10, 0));
        board.currentOpponentScoreText = FillText(ghost, "", M.BadgeGhostTextSize, Palette.CardText, TextAlignment.MiddleRight, bold: true);
        // The score is hidden on its own as well as through the badge, so showing the badge does
        // not by itself bring up the score.
        board.currentOpponentScoreText.Object.Hide();
        board.currentOpponentObject = badge;
        badge.Hide();
    }

    static void BuildOverlay(Board board, SceneObject root, Vector2 boardSize)
    {
        var overlay = Place("GameOver", root, new Vector2(0.5f, 0.5f), boardSize, Vector2.Zero);
        Panel(overlay, Palette.Veil, L.BoardCornerRadius);
        // Only partly wired at this point: its text and startButton are objects that do not exist
        // until BuildBelowBoard has made them.
        board.gameOverScreen = overlay.Add(new GameOverScript { controller = board, canvas = root.Get<Canvas>() });
        // Half of panel width plus gap, (420 + 40) / 2 = 230, is the distance of both panel
        // centres from the middle. The inner edges then lie at −20 and 20, which is the gap of 40.
        var shift = (M.ResultPanelSize.X + M.ResultPanelGap) / 2;
        (board.myResultProfile, board.myResultPanel, board.myResultImage, board.myScore, _) = BuildResultPanel("MyResult", overlay, -shift, "You");
        (board.theirResultProfile, board.theirResultPanel, board.theirResultImage, board.theirScore, board.theirResultName) = BuildResultPanel("TheirResult", overlay, shift, "");
        // With its pivot on the top edge, the margin line covers 30 to 122 units below the
        // overlay's top (72 + 20 high). The result panels are centred and 680 high, so the overlay
        // must be at least 680 + 2 × 122 = 924 high to keep them apart.
        var margin = Place("Margin", overlay, new Vector2(0.5f, 1), new Vector2(boardSize.X - 60, M.MarginSize + 20), new Vector2(0, -M.MarginTop));
        margin.Rect.Pivot = new Vector2(0.5f, 1);
        board.resultMarginText = FillText(margin, "", M.MarginSize, Palette.CardText, TextAlignment.MiddleCenter, bold: true);
        var note = Place("Note", overlay, new Vector2(0.5f, 0), new Vector2(boardSize.X - 60, M.ResultNoteSize + 20), new Vector2(0, M.ResultNoteBottom));
        note.Rect.Pivot = new Vector2(0.5f, 0);
        board.resultNoteText = FillText(note, "", M.ResultNoteSize, Palette.CardText, TextAlignment.MiddleCenter, bold: true);
        board.resultNoteText.ShrinkToFit = true;
        overlay.Hide();
    }

    /// <summary>
    /// Returns the panel, its background, the avatar image, the score label and the name label, in
    /// that order. The two images and the two labels share their types, so swapping them here or in
    /// BuildOverlay would still compile and fill the wrong element. The panel starts hidden
    /// separately from the overlay, so both have to be shown before it appears.
    /// </summary>
    static (SceneObject, Image, Image, Label, Label) BuildResultPanel(string name, SceneObject overlay, float x, string who)
    {
        var panel = Place(name, overlay, new Vector2(0.5f, 0.5f), M.ResultPanelSize, new Vector2(x, 0));
        var back = Panel(panel, Palette.Card, M.ResultPanelCornerRadius);
        var d = M.ResultAvatarDiameter;
        var avatar = Place("Avatar", panel, new Vector2(0.5f, 1), new Vector2(d, d), new Vector2(0, -M.ResultAvatarTop));
        var image = Avatar(avatar, d);
        var inner = M.ResultPanelSize.X - 40;
        var whoObj = Place("Name", panel, new Vector2(0.5f, 1), new Vector2(inner, 60), new Vector2(0, -M.ResultNameTop));
        var whoLabel = FillText(whoObj, who, M.ResultNameSize, Palette.CardText, TextAlignment.MiddleCenter, bold: true);
        whoLabel.ShrinkToFit = true;
        var scoreObj = Place("Score", panel, new Vector2(0.5f, 1), new Vector2(inner, 150), new Vector2(0, -M.ResultScoreTop));
        var score = FillText(scoreObj, "", M.ResultScoreSize, Palette.CardText, TextAlignment.MiddleCenter, bold: true);
        // The unit starts where the score's box of 150 ends, at 380 + 150 = 530. A change to that
        // height has to be made in both places.
        var unit = Place("Unit", panel, new Vector2(0.5f, 1), new Vector2(inner, 50), new Vector2(0, -M.ResultScoreTop - 150));
        FillText(unit, "points", M.ResultUnitSize, Palette.CardSubtle, TextAlignment.MiddleCenter, bold: false);
        panel.Hide();
        return (panel, back, image, score, whoLabel);
    }

    static void BuildFoundPanel(Board board, SceneObject root)
    {
        var panel = Place("OpponentFound", root, new Vector2(0.5f, 0.5f), M.FoundPanelSize, Vector2.Zero);
        Panel(panel, Palette.Card, M.FoundPanelCornerRadius);
        var caption = Place("Caption", panel, new Vector2(0.5f, 1), new Vector2(M.FoundPanelSize.X - 60, 60), new Vector2(0, -M.FoundCaptionTop));
        FillText(caption, "Your opponent", M.FoundCaptionSize, Palette.CardSubtle, TextAlignment.MiddleCenter, bold: false);
        var d = M.FoundAvatarDiameter;
        var avatar = Place("Avatar", panel, new Vector2(0.5f, 0.5f), new Vector2(d, d), new Vector2(0, 10));
        board.opponentImage = Avatar(avatar, d);
        var score = Place("ScoreToBeat", panel, new Vector2(0.5f, 0), new Vector2(M.FoundPanelSize.X - 60, 70), new Vector2(0, M.FoundScoreBottom));
        board.opponentScoreText = FillText(score, "", M.FoundScoreSize, Palette.CardText, TextAlignment.MiddleCenter, bold: true);
        board.opponentObject = panel;
        panel.Hide();
    }

    static void BuildPausedVeil(Board board, SceneObject root, Vector2 boardSize)
    {
        var veil = Place("Paused", root, new Vector2(0.5f, 0.5f), boardSize, Vector2.Zero);
        Panel(veil, Palette.Veil, L.BoardCornerRadius);
        FillText(veil, PausedCaption, M.PausedSize, Palette.CardText, TextAlignment.MiddleCenter, bold: true);
        board.pausedObject = veil;
        veil.Hide();
    }

    /// <summary>A note over the dimmed screen while a page loads, under the page itself (and its close control).</summary>
    static void BuildLoading(Board board)
    {
        // This root is not a child of the match screen and carries its own canvas, so its sorting
        // order places it relative to other canvases. It takes the play screen's reference
        // resolution so that the layout's units mean the same on both.
        var root = new SceneObject("PageLoading");
        var canvas = root.Add<Canvas>();
        canvas.ReferenceResolution = L.Reference;
        canvas.FitReference = true;
        canvas.SortingOrder = LoadingSortingOrder;
        var pill = Place("Pill", root, new Vector2(0.5f, 0.5f), new Vector2(520, 120), Vector2.Zero);
        Panel(pill, Palette.StatusBar, 60);
        FillText(pill, LoadingCaption, M.LoadingSize, Palette.StatusText, TextAlignment.MiddleCenter, bold: true);
        board.loadingObject = root;
        root.Hide();
    }

    static void BuildBelowBoard(Board board, SceneObject root, Vector2 boardSize)
    {
        // Positions here are offsets from the root's centre with y upward, so the board's lower
        // edge is negative and going further down means subtracting.
        var boardBottom = -boardSize.Y / 2;
        var line = Place("OpponentText", root, new Vector2(0.5f, 0.5f), M.LineSize, new Vector2(0, boardBottom - M.LineGap - M.LineSize.Y / 2));
        board.opponentText = FillText(line, "", M.LineTextSize, Palette.CardText, TextAlignment.MiddleCenter, bold: true);
        board.opponentText.ShrinkToFit = true;

        // Both gaps are measured from the board's edge, not from each other. The line covers 40 to
        // 120 units below the board and the buttons 150 to 290, which leaves 30 between them; a
        // taller line needs a larger ButtonRowGap.
        var rowY = boardBottom - M.ButtonRowGap - M.WideButtonSize.Y / 2;
        var halfX = (M.HalfButtonSize.X + M.HalfButtonGap) / 2;
        // The play and start controls occupy the same rectangle, and the replay and leaderboard
        // pair shares their row, so whoever shows one must hide the others in its place.
        board.playButton = Control("PlayButton", root, M.WideButtonSize, new Vector2(0, rowY), FindOpponentCaption, primary: true, board.NewMatch);
        board.startButton = Control("StartButton", root, M.WideButtonSize, new Vector2(0, rowY), StartCaption, primary: true, board.ResetGame);
        board.replayButton = Control("ReplayButton", root, M.HalfButtonSize, new Vector2(-halfX, rowY), ReplayCaption, primary: true, board.Replay);
        board.leaderboardButton = Control("LeaderboardButton", root, M.HalfButtonSize, new Vector2(halfX, rowY), LeaderboardCaption, primary: false, board.openEditor);
        // The check skips the wiring silently when there is no overlay script, so calling this
        // builder before BuildOverlay would raise no error but leave the script without its line
        // and button.
        if (board.gameOverScreen != null)
        {
            board.gameOverScreen.text = board.opponentText;
            board.gameOverScreen.startButton = board.replayButton;
        }
        // While a search from the menu is on its way: a line saying so, and Cancel in the play control's place.
        var searching = Place("Searching", root, new Vector2(0.5f, 0.5f), new Vector2(M.WideButtonSize.X, M.WideButtonSize.Y), new Vector2(0, rowY));
        // Zero is the centre of the search group, which has the play control's size and position,
        // so Cancel lands exactly on that control's place.
        Control("CancelButton", searching, M.WideButtonSize, Vector2.Zero, CancelCaption, primary: false, board.CancelSearch);
        var note = Place("Note", searching, new Vector2(0.5f, 1), M.LineSize, new Vector2(0, M.LineSize.Y + 10));
        FillText(note, Board.SearchingLine, M.LineTextSize * 0.8f, Palette.CardText, TextAlignment.MiddleCenter, bold: false);
        board.searchingObject = searching;
        searching.Hide();
        // Centre to centre this is half of each button plus the gap: 70 + 40 + 55 = 165 units
        // below the row above.
        var menuLeaderboardY = rowY - M.WideButtonSize.Y / 2 - M.MenuLeaderboardGap - M.MenuLeaderboardSize.Y / 2;
        board.menuLeaderboardButton = Control("MenuLeaderboardButton", root, M.MenuLeaderboardSize, new Vector2(0, menuLeaderboardY), LeaderboardCaption, primary: false, board.openEditor);
        board.startButton.Hide();
        board.replayButton.Hide();
        board.leaderboardButton.Hide();
    }

    static SceneObject Control(string name, SceneObject root, Vector2 size, Vector2 at, string caption, bool primary, Action onClick)
    {
        var obj = Place(name, root, new Vector2(0.5f, 0.5f), size, at);
        Button(obj, caption, M.ButtonTextSize, primary ? Palette.StatusBar : Palette.SecondaryButton, Palette.StatusText, onClick);
        return obj;
    }
}
