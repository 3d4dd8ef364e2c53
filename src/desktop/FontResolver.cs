using System.Diagnostics;

namespace Tavrin.Desktop;

/// <summary>
/// Turns a font name the UI asks for ("Arial.ttf") into a font file installed on this machine.
/// fontconfig picks the closest match (Liberation Sans for Arial); a few well-known paths are tried when
/// fc-match is missing; null means "use Raylib's built-in font".
/// </summary>
public static class FontResolver
{
    static readonly string[] knownSansFiles =
    {
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    static readonly Dictionary<string, string?> cache = new(StringComparer.OrdinalIgnoreCase);
    static readonly object cacheLock = new();

    /// <summary>Path of a TrueType/OpenType file for <paramref name="fontName"/>, or null when none is installed.</summary>
    public static string? Resolve(string fontName)
    {
        lock (cacheLock)
        {
            if (cache.TryGetValue(fontName, out var known)) return known;
            var found = FindFile(fontName);
            cache[fontName] = found;
            return found;
        }
    }

    static string? FindFile(string fontName)
    {
        // A path that exists is taken as it is (fonts shipped with the game).
        if (Path.IsPathRooted(fontName) && File.Exists(fontName)) return fontName;
        var family = FamilyOf(fontName);
        var matched = AskFontconfig(family);
        if (matched != null && IsLoadableFontFile(matched)) return matched;
        return knownSansFiles.FirstOrDefault(File.Exists);
    }

    /// <summary>"Arial.ttf" → "Arial", "Liberation Sans-Bold.otf" → "Liberation Sans-Bold".</summary>
    public static string FamilyOf(string fontName)
    {
        var name = Path.GetFileName(fontName);
        var ext = Path.GetExtension(name);
        if (ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase))
            name = name[..^ext.Length];
        return name.Trim().Length == 0 ? "sans-serif" : name.Trim();
    }

    /// <summary>Raylib's loader reads TrueType and OpenType outlines, not bitmap or collection files.</summary>
    public static bool IsLoadableFontFile(string path)
    {
        var ext = Path.GetExtension(path);
        return File.Exists(path) && (ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase));
    }

    static string? AskFontconfig(string family)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Arguments go as a list: a font name never reaches a shell.
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(family);
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000)) { try { process.Kill(); } catch (InvalidOperationException) { } return null; }
            return process.ExitCode == 0 && output.Trim().Length > 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }
}
