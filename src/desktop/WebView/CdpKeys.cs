using Valto;

namespace Tavrin.Desktop;

/// <summary>The DevTools key event of each editing key: its DOM key and code names and Windows key code.</summary>
public static class CdpKeys
{
    public readonly record struct KeyEvent(string Key, string Code, int WindowsKeyCode, string Text);

    public static KeyEvent? For(Key key) => key switch
    {
        Key.Backspace => new("Backspace", "Backspace", 8, ""),
        Key.Tab => new("Tab", "Tab", 9, ""),
        // Enter carries its text so forms submit and text areas break the line.
        Key.Enter => new("Enter", "Enter", 13, "\r"),
        Key.Escape => new("Escape", "Escape", 27, ""),
        Key.End => new("End", "End", 35, ""),
        Key.Home => new("Home", "Home", 36, ""),
        Key.LeftArrow => new("ArrowLeft", "ArrowLeft", 37, ""),
        Key.UpArrow => new("ArrowUp", "ArrowUp", 38, ""),
        Key.RightArrow => new("ArrowRight", "ArrowRight", 39, ""),
        Key.DownArrow => new("ArrowDown", "ArrowDown", 40, ""),
        Key.Delete => new("Delete", "Delete", 46, ""),
        _ => null,
    };
}
