using System.Numerics;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// What a second Tavrin shows when another one is using its data folder: a window that says so. It writes nothing
/// to the folder (no preferences, no embedded server, no log file there), so the running game loses nothing.
/// </summary>
public static class AlreadyRunningScreen
{
    public const string Name = "already-running";
    public const string Title = "Tavrin is already running";

    static readonly Color Paper = new(250 / 255f, 248 / 255f, 239 / 255f);
    static readonly Color Ink = new(119 / 255f, 110 / 255f, 101 / 255f);

    /// <summary>The log line, naming the folder and what to do.</summary>
    public static string Message(string folder) =>
        Title + ": its data folder " + folder + " is in use. Switch to that window, or close it before starting Tavrin again.";

    /// <summary>Turns off what would write to the data folder the running game uses: the log file there and stored preferences.</summary>
    public static void KeepOutOfDataFolder()
    {
        var folder = AppPaths.DataDirectory;
        if (Log.FilePath is { } logFile && logFile.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            Log.FilePath = null;
        Preferences.Use(PreferenceStore.InMemory());
    }

    /// <summary>
    /// Shows the screen in <paramref name="window"/> until it is closed (or the screenshot is taken). Returns the exit
    /// code, 1. <see cref="KeepOutOfDataFolder"/> must have run before.
    /// </summary>
    public static int Show(DesktopOptions options, DesktopWindow window)
    {
        Log.Error(Message(AppPaths.DataDirectory));
        Scenes.Register(Name, Build);
        using var host = DesktopHost.Open(options, window);
        host.Engine.LoadScene(Name);
        host.Run();
        return 1;
    }

    static void Build()
    {
        Engine.Current.BackgroundColor = Paper;
        var screen = new SceneObject("Screen");
        var canvas = screen.Add<Canvas>();
        canvas.ReferenceResolution = new Vector2(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        canvas.MatchWidthOrHeight = 0.5f;
        Line(screen, "Title", Title, 36, new Vector2(0, 40));
        Line(screen, "Hint", "Switch to that window, or close it", 24, new Vector2(0, -20));
        Line(screen, "Hint2", "before starting Tavrin again.", 24, new Vector2(0, -56));
    }

    static void Line(SceneObject parent, string name, string text, float size, Vector2 position)
    {
        var obj = new SceneObject(name, parent);
        obj.Rect.AnchorMin = obj.Rect.AnchorMax = obj.Rect.Pivot = new Vector2(0.5f, 0.5f);
        obj.Rect.AnchoredPosition = position;
        obj.Rect.Size = new Vector2(520, 48);
        var label = obj.Add<Label>();
        label.Text = text;
        label.FontName = FontResolver.BuiltInFont;
        label.FontSize = size;
        label.Color = Ink;
        label.Alignment = TextAlignment.MiddleCenter;
    }
}
