namespace Tavrin.Desktop;

/// <summary>
/// Finds the Chromium that draws web pages: the file named by <see cref="Variable"/> (set but empty: none, pages go
/// to the system browser), else Debian's binary, else a Chromium or Chrome on PATH.
/// </summary>
public static class ChromiumLocator
{
    public const string Variable = "TAVRIN_CHROMIUM";

    // The real binary first: /usr/bin/chromium is a shell wrapper that costs a start-up and prints noise.
    static readonly string[] KnownPaths = ["/usr/lib/chromium/chromium", "/usr/lib/chromium-browser/chromium-browser"];
    static readonly string[] NamesOnPath = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable"];

    public static string? Find(out string whyNot) => Find(Environment.GetEnvironmentVariable, File.Exists, out whyNot);

    public static string? Find(Func<string, string?> environment, Func<string, bool> isFile, out string whyNot)
    {
        whyNot = "";
        var chosen = environment(Variable);
        if (chosen is not null)
        {
            if (chosen.Length == 0) { whyNot = Variable + " is set empty"; return null; }
            if (isFile(chosen)) return chosen;
            whyNot = $"{Variable} names {chosen}, which is not a file";
            return null;
        }
        foreach (var path in KnownPaths)
            if (isFile(path)) return path;
        foreach (var dir in (environment("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in NamesOnPath)
                if (Path.Combine(dir, name) is var candidate && isFile(candidate)) return candidate;
        whyNot = $"no Chromium was found (install the chromium package, or set {Variable} to its binary)";
        return null;
    }
}
