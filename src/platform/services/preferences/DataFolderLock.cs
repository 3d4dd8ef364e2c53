namespace Valto;

/// <summary>
/// This process's exclusive hold on a data folder. Two processes writing one folder's preferences lose each other's
/// changes, so an app holds its folder for as long as it runs and a second one, finding it held, writes nothing.
/// The hold is an operating-system lock on the file ".lock" in the folder, released when the process ends however
/// it ends, so a killed app never leaves its folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file in the data folder.</summary>
    public const string FileName = ".lock";

    readonly FileStream file;

    DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        this.file = file;
    }

    /// <summary>The locked folder.</summary>
    public string Folder { get; }

    /// <summary>Takes the folder (creating it when missing); null when another process holds it.</summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        folder = Path.GetFullPath(folder);
        AppPaths.CreatePrivateDirectory(folder);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            return new DataFolderLock(folder, new FileStream(Path.Combine(folder, FileName), options));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
    }

    // A file someone else holds: a sharing or lock violation on Windows; on Unix the lock call's "would block"
    // (EAGAIN, 11 on Linux and 35 on macOS), which .NET reports as the exception's code.
    static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    /// <summary>Releases the lock.</summary>
    public void Dispose() => file.Dispose();
}
