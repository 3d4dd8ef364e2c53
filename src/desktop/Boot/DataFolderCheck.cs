namespace Tavrin.Desktop;

/// <summary>
/// Whether the data folder (stored preferences, the log, the embedded server's database) can be used, and if
/// not, why, in words a player can act on. Checked once at boot so that nothing later fails on it halfway.
/// </summary>
public static class DataFolderCheck
{
    /// <summary>Null when the folder exists (or could be made) and takes a file; else the reason, naming the folder.</summary>
    public static string? Problem(string folder)
    {
        if (File.Exists(folder)) return $"the data folder {folder} is a file, not a folder";
        // A file where a parent folder should be gives the operating system's own unrelated message.
        for (var parent = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            if (File.Exists(parent)) return $"the data folder {folder} cannot be made: {parent} is a file";
            if (Directory.Exists(parent)) break;
        }
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var probe = Path.Combine(folder, ".write-check-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"the data folder {folder} cannot be written ({Reason(e)})";
        }
    }

    static string Reason(Exception e) => e is UnauthorizedAccessException ? "permission denied" : e.Message.TrimEnd('.');
}
