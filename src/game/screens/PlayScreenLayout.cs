using System.Numerics;

namespace Tavrin;

/// <summary>
/// The sizes of the play screen in canvas units of a 1080 × 1920 reference screen: the status bar, the player
/// card, the board and the hint. Offsets are measured from the point an element is pinned to.
/// </summary>
public sealed record PlayScreenLayout
{
    public static readonly PlayScreenLayout Default = new();

    public Vector2 Reference = new(1080, 1920);

    public float StatusBarHeight = 170;
    public float TitleSize = 72;
    public float TitleRightRoom = 120;
    public float MuteDiameter = 110;
    public float MuteRightInset = 40;
    public float MuteIconInset = 24;

    public Vector2 CardSize = new(960, 190);
    public float CardTop = 210;
    public float CardCornerRadius = 36;
    public float AvatarDiameter = 130;
    public float AvatarLeftInset = 30;
    public float CardTextLeft = 190;
    public float CardTextWidth = 340;
    public float PointsSize = 60;
    public float StandingSize = 40;

    public float CellSize = 210;
    public float CellSpacing = 20;
    public float BoardPadding = 30;
    public float CellCornerRadius = 26;
    public float BoardCornerRadius = 40;
    public float ShadowGrowth = 8;
    public float ShadowDrop = 12;
    public float ShadowCornerRadius = 44;
    public float TileTextSize = 84;

    public Vector2 HintSize = new(960, 80);
    public float HintBottom = 320;
    public float HintTextSize = 42;

    /// <summary>The board panel's length along an axis that holds <paramref name="cells"/> cells.</summary>
    public float BoardExtent(int cells) => CellSize * Math.Max(cells, 1) + CellSpacing * Math.Max(cells - 1, 0) + 2 * BoardPadding;
}
