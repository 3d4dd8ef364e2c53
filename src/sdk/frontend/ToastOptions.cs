namespace Orvane;

/// <summary>What one toast shows, and for how long it stays fully shown.</summary>
public class ToastOptions
{
    /// <summary>Address of an icon; carried, not shown.</summary>
    public string IconUrl = "";
    /// <summary>The first line, in the large font.</summary>
    public string Title = "";
    /// <summary>The body text, in the smaller font.</summary>
    public string Content = "";
    /// <summary>Seconds the toast stays fully shown between its slides.</summary>
    public float Duration;
}
