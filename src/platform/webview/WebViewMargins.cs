namespace Valto;

/// <summary>Distances in screen pixels between each screen edge and the web view.</summary>
public readonly record struct WebViewMargins(int Left, int Top, int Right, int Bottom)
{
    /// <summary>The view's rectangle on a screen of that size, in pixels with the origin at the bottom left; never negative.</summary>
    public Rect On(int screenWidth, int screenHeight)
    {
        var width = Math.Max(0, screenWidth - Left - Right);
        var height = Math.Max(0, screenHeight - Top - Bottom);
        return new Rect(Left, Bottom, width, height);
    }
}
