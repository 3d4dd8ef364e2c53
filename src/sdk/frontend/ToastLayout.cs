namespace Orvane;

/// <summary>The toast's sizes in canvas units (screen pixels on its overlay), named once.</summary>
internal static class ToastLayout
{
    public const int SortingOrder = 100;
    public const float MaxBoxWidth = 500;
    public const float BoxHeight = 160;
    public const float TextInset = 16;
    public const float TitleHeight = 60;
    public const float ContentHeight = 100;
    public const float TitleFontSize = 40;
    public const float ContentFontSize = 32;
    public const float SlideDistance = 180;
    public const int SlideSteps = 45;
    public const string FontName = "Arial.ttf";
}
