using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// The folder Chromium keeps its profile in, private to this user: a fresh "chromium-PID-RANDOM" folder in a root of
/// the app's own (the user's runtime folder, else the data folder), both created owner-only. A root that already
/// exists but is not ours, is a link, or is open to others is refused: someone else could read what Chromium writes
/// there or plant files of their own. The folder is removed at the end, and folders of runs that were killed are
/// removed by the next start. Pages are shown in a private browsing context, so addresses (which carry the token) are
/// kept in memory only; the folder holds Chromium's own files.
/// </summary>
public sealed partial class ChromiumProfile
{
    public const string Prefix = "chromium-";
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode OthersBits = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    ChromiumProfile(string folder) => Folder = folder;

    /// <summary>The profile folder handed to Chromium.</summary>
    public string Folder { get; }

    /// <summary>
    /// The root the profiles go in: "$XDG_RUNTIME_DIR/Tavrin" (a per-user folder the system empties at log-out) when
    /// the system gives one, else "web-profiles" in the data folder.
    /// </summary>
    public static string DefaultRoot()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime) && Directory.Exists(runtime))
            return Path.Combine(runtime, AppPaths.AppFolder);
        return Path.Combine(AppPaths.DataDirectory, "web-profiles");
    }

    /// <summary>Makes a fresh profile folder under <paramref name="root"/>; throws when the root cannot be trusted.</summary>
    public static ChromiumProfile Create(string root)
    {
        root = Path.GetFullPath(root);
        EnsurePrivateRoot(root);
        RemoveStale(root);
        var folder = Path.Combine(root, $"{Prefix}{Environment.ProcessId}-{Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant()}");
        if (Directory.Exists(folder) || File.Exists(folder)) throw new IOException($"the profile folder {folder} exists already");
        CreateOwnerOnly(folder);
        if (Problem(folder) is { } why) throw new IOException($"the new profile folder {folder} {why}");
        return new ChromiumProfile(folder);
    }

    /// <summary>Removes the folder and everything Chromium left in it.</summary>
    public void Delete() => DeleteFolder(Folder);

    static void EnsurePrivateRoot(string root)
    {
        if (!Directory.Exists(root) && !File.Exists(root) && new FileInfo(root).LinkTarget is null)
        {
            var parent = Path.GetDirectoryName(root);
            if (parent != null) AppPaths.CreatePrivateDirectory(parent);
            CreateOwnerOnly(root);
        }
        if (Problem(root) is { } why) throw new IOException($"the web profile folder {root} {why}; remove it or fix it to be used");
    }

    static void CreateOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, OwnerOnly);
    }

    /// <summary>Why a folder cannot hold a profile (a link, not ours, open to others), or null when it can.</summary>
    public static string? Problem(string path)
    {
        var info = new DirectoryInfo(path);
        if (info.LinkTarget != null) return "is a link";
        if (!info.Exists) return "is not a folder";
        if (OperatingSystem.IsWindows()) return null;
        if ((info.UnixFileMode & OthersBits) != 0) return "is open to other users";
        if (OperatingSystem.IsLinux() && Owner(path) is { } owner && owner != Native.geteuid()) return "belongs to another user";
        return null;
    }

    /// <summary>The folder's owner (without following a link), or null where it cannot be asked.</summary>
    static uint? Owner(string path)
    {
        // statx's record has the same layout everywhere: the owner's id at byte 20.
        var buffer = new byte[256];
        const int AtCurrentFolder = -100, AtSymlinkNoFollow = 0x100, StatxUid = 0x8;
        try
        {
            if (Native.statx(AtCurrentFolder, path, AtSymlinkNoFollow, StatxUid, buffer) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        return BitConverter.ToUInt32(buffer, 20);
    }

    static void RemoveStale(string root)
    {
        foreach (var dir in Directory.EnumerateDirectories(root, Prefix + "*"))
        {
            var rest = Path.GetFileName(dir)[Prefix.Length..];
            var dash = rest.IndexOf('-');
            if (!int.TryParse(dash < 0 ? rest : rest[..dash], out var pid) || pid == Environment.ProcessId || IsRunning(pid)) continue;
            DeleteFolder(dir);
        }
    }

    static bool IsRunning(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
    }

    static void DeleteFolder(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Valto] The web profile folder {dir} could not be removed: {e.Message}");
        }
    }

    static partial class Native
    {
        [LibraryImport("libc", SetLastError = true)]
        internal static partial uint geteuid();

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
    }
}
