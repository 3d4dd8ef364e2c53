using System.Numerics;

namespace Tavrin;

/// <summary>
/// The sizes of the match screen's own elements, in canvas units of the play screen's reference: the opponent
/// badge in the player card, the found-opponent panel and the result overlay over the board, the line and the
/// buttons below the board.
/// </summary>
public sealed record MatchScreenLayout
{
    public static readonly MatchScreenLayout Default = new();

    // The opponent badge, at the right end of the player card.
    // Wide enough for the score to beat and a replay's rising score side by side on the caption line.
    public Vector2 BadgeSize = new(390, 130);
    public float BadgeRightInset = 30;
    public float BadgeAvatarDiameter = 100;
    public float BadgeAvatarInset = 15;
    public float BadgeCaptionSize = 28;
    public float BadgeNameSize = 38;
    public Vector2 BadgeGhostSize = new(110, 100);
    public float BadgeGhostTextSize = 56;

    // The found-opponent panel, centred over the board.
    public Vector2 FoundPanelSize = new(760, 640);
    public float FoundPanelCornerRadius = 48;
    public float FoundCaptionTop = 50;
    public float FoundCaptionSize = 42;
    public float FoundAvatarDiameter = 280;
    public float FoundScoreBottom = 60;
    public float FoundScoreSize = 50;

    // The result overlay over the board and its two panels side by side.
    public Vector2 ResultPanelSize = new(420, 680);
    public float ResultPanelGap = 40;
    public float ResultPanelCornerRadius = 40;
    public float ResultAvatarTop = 50;
    public float ResultAvatarDiameter = 220;
    public float ResultNameTop = 300;
    public float ResultNameSize = 44;
    public float ResultScoreTop = 380;
    public float ResultScoreSize = 120;
    public float ResultUnitSize = 36;

    // Below the board: the opponent line, then one row of buttons.
    public float LineGap = 40;
    public Vector2 LineSize = new(960, 80);
    public float LineTextSize = 48;
    public float ButtonRowGap = 150;
    public Vector2 WideButtonSize = new(640, 140);
    public Vector2 HalfButtonSize = new(450, 140);
    public float HalfButtonGap = 40;
    public float ButtonTextSize = 50;

    // The countdown in the player card during a match, large enough to read at a glance.
    public float CountdownSize = 64;
    // Over and under the result panels: the margin, and the note on the best score, the rank or the cached report.
    public float MarginTop = 30;
    public float MarginSize = 72;
    public float ResultNoteBottom = 30;
    public float ResultNoteSize = 40;
    // The menu's leaderboard control, under the play control.
    public Vector2 MenuLeaderboardSize = new(450, 110);
    public float MenuLeaderboardGap = 40;
    public float PausedSize = 96;
    public float LoadingSize = 56;
}
