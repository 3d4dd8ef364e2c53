using Valto;

namespace Tavrin;

/// <summary>The warm colours of the play screen (tile colours come from the tile view).</summary>
public static class Palette
{
    public static readonly Color Background = Rgb(251, 244, 232);
    public static readonly Color StatusBar = Rgb(122, 74, 52);
    public static readonly Color StatusText = Rgb(255, 240, 220);
    public static readonly Color MuteButton = Rgb(150, 96, 70);
    public static readonly Color Card = Rgb(240, 225, 204);
    public static readonly Color CardText = Rgb(106, 68, 48);
    // Quieter than the card's text, yet readable (at least 4.5:1) on the card and on the cells.
    public static readonly Color CardSubtle = Rgb(110, 76, 54);
    public static readonly Color BoardPanel = Rgb(196, 160, 124);
    public static readonly Color Shadow = new(0.55f, 0.4f, 0.28f, 0.25f);
    public static readonly Color Cell = Rgb(226, 206, 180);
    public static readonly Color TileText = Rgb(255, 255, 255);
    public static readonly Color Avatar = Rgb(214, 178, 142);
    public static readonly Color AvatarFigure = Rgb(250, 238, 222);
    public static readonly Color Hint = Rgb(120, 88, 66);
    /// <summary>The second control of a pair (Leaderboard beside Play again, Cancel): quieter than the status bar's colour.</summary>
    public static readonly Color SecondaryButton = Rgb(140, 90, 66);
    /// <summary>The countdown's last seconds.</summary>
    public static readonly Color Warning = Rgb(170, 40, 30);
    /// <summary>The winner's result panel.</summary>
    public static readonly Color Winner = Rgb(255, 226, 150);
    /// <summary>The background, nearly opaque: the result overlay over the board.</summary>
    public static readonly Color Veil = new(251 / 255f, 244 / 255f, 232 / 255f, 0.9f);

    static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
