using System.Collections.Concurrent;
using System.Diagnostics;

namespace Valto;

/// <summary>
/// Finds the font file for a label's font name. A path to an existing file is used as it is; any other name
/// ("Arial.ttf", "DejaVu Sans") is asked of fontconfig (<c>fc-match</c>), which substitutes an installed font
/// of the same kind (Arial becomes a metric-compatible sans). Null when nothing is found; the renderer then uses
/// its own font.
/// </summary>
public static class FontResolver
{
    /// <summary>The font every label uses unless told otherwise.</summary>
    public const string BuiltInFont = "Arial.ttf";

    // Lazy, so that callers asking for the same name at once share one lookup.
    static readonly ConcurrentDictionary<string, Lazy<string?>> cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The font file for a font name: the program's Resources/Fonts, else an installed metric-compatible font, else
    /// null (the renderer's own).
    /// </summary>
    public static string? Resolve(string fontName) =>
        cache.GetOrAdd(fontName ?? "", name => new Lazy<string?>(() => ResolveUncached(name))).Value;

    /// <summary>
    /// Looks <paramref name="fontName"/> up on a background thread, so that the first frame that draws text does
    /// not wait for fontconfig (the desktop calls it while its window opens).
    /// </summary>
    public static void Prefetch(string fontName) => _ = Task.Run(() => Resolve(fontName));

    static string? ResolveUncached(string fontName)
    {
        if (fontName.Length > 0 && Path.IsPathRooted(fontName) && File.Exists(fontName)) return fontName;
        var local = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", Path.GetFileName(fontName));
        if (fontName.Length > 0 && File.Exists(local)) return local;
        var family = FamilyOf(fontName);
        return Match(family) ?? (family == "sans-serif" ? null : Match("sans-serif"));
    }

    /// <summary>"Arial.ttf" → "Arial": the pattern fontconfig understands.</summary>
    internal static string FamilyOf(string fontName)
    {
        var name = Path.GetFileNameWithoutExtension(fontName ?? "").Trim().TrimStart('-');
        return name.Length == 0 ? "sans-serif" : name;
    }

    static string? Match(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Arguments travel as a list, never through a shell.
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000)) { try { process.Kill(); } catch { } return null; }
            var file = output.Trim();
            return process.ExitCode == 0 && file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception)
        {
            return null; // no fontconfig on this machine
        }
    }
}
