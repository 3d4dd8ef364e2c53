namespace Valto;

/// <summary>
/// Tells whether a frame's draw list would look different from the one last shown: another screen size or
/// background, another command, or a picture whose pixels changed since. Keeps its own copy, reused frame after
/// frame, so a still screen costs no allocation.
/// </summary>
public sealed class DrawListChanges
{
    readonly List<DrawCommand> shown = [];
    readonly List<int> pictureVersions = [];
    int width = -1, height = -1;
    Color background;

    /// <summary>True when <paramref name="list"/> differs from the last list passed to <see cref="Remember"/>.</summary>
    public bool Differs(DrawList list)
    {
        if (list.ScreenWidth != width || list.ScreenHeight != height || list.BackgroundColor != background) return true;
        var commands = list.Commands;
        if (commands.Count != shown.Count) return true;
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            if (!command.Equals(shown[i])) return true;
            if (command.Picture is { } picture && picture.Version != pictureVersions[i]) return true;
        }
        return false;
    }

    /// <summary>Remembers <paramref name="list"/> as the one on screen.</summary>
    public void Remember(DrawList list)
    {
        width = list.ScreenWidth;
        height = list.ScreenHeight;
        background = list.BackgroundColor;
        shown.Clear();
        shown.AddRange(list.Commands);
        pictureVersions.Clear();
        foreach (var command in list.Commands) pictureVersions.Add(command.Picture?.Version ?? 0);
    }

    /// <summary>Forgets what was shown, so the next list counts as changed.</summary>
    public void Forget()
    {
        width = height = -1;
        shown.Clear();
        pictureVersions.Clear();
    }
}
