using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Valto;

/// <summary>
/// Text values by text key, held in memory and kept in one JSON file. Every change is written at once, atomically
/// (a temporary file in the same folder, flushed to disk, then renamed over the old one) and readable by its owner
/// only, so a token or a cached score survives the app being killed right after it was set. A file that cannot be
/// read as preferences is moved aside with one error line and the store starts empty. Thread-safe.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The file in the data folder that holds the preferences.</summary>
    public const string FileName = "prefs.json";

    readonly object gate = new();
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    bool loaded;
    bool dirty;

    /// <summary>A store kept in the given file; it is read on first use.</summary>
    public PreferenceStore(string filePath) => FilePath = Path.GetFullPath(filePath);

    PreferenceStore() => loaded = true;

    /// <summary>A store that never touches the disk, for tests and tools.</summary>
    public static PreferenceStore InMemory() => new();

    /// <summary>The store in "prefs.json" of the given directory.</summary>
    public static PreferenceStore InDirectory(string directory) => new(Path.Combine(directory, FileName));

    /// <summary>The file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// When false, changes stay in memory until <see cref="Save"/>. True by default: what must outlive the app
    /// (identity, cached scores) is written the moment it changes.
    /// </summary>
    public bool WriteOnChange { get; set; } = true;

    /// <summary>The value stored under the key, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            EnsureLoaded();
            return values.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    /// <summary>Whether a value is stored under the key.</summary>
    public bool HasKey(string key)
    {
        lock (gate)
        {
            EnsureLoaded();
            return values.ContainsKey(key);
        }
    }

    /// <summary>The stored keys.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) { EnsureLoaded(); return values.Keys.ToArray(); } }
    }

    /// <summary>Stores a value under the key; the file is written at once.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            EnsureLoaded();
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            Changed();
        }
    }

    /// <summary>Removes the key and its value; the file is written at once.</summary>
    public void DeleteKey(string key)
    {
        lock (gate)
        {
            EnsureLoaded();
            if (values.Remove(key)) Changed();
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (values.Count == 0) return;
            values.Clear();
            Changed();
        }
    }

    /// <summary>Writes pending changes; does nothing when there are none.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (dirty) WriteFile();
        }
    }

    void Changed()
    {
        dirty = true;
        if (WriteOnChange) WriteFile();
    }

    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        var path = FilePath!;
        RemoveLeftoverTemporaryFiles(path);
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Stored preferences could not be read from " + path + ": " + e.Message + "; starting with none");
            return;
        }

        if (!TryParse(text, values, out var problem))
        {
            values.Clear();
            MoveAside(path, problem);
        }
    }

    /// <summary>
    /// A write that was cut off (the app killed between creating its temporary file and renaming it) leaves that file
    /// behind, holding a copy of everything stored, the token included. The folder has one writer (see
    /// <see cref="DataFolderLock"/>), so at start every such file is a leftover.
    /// </summary>
    static void RemoveLeftoverTemporaryFiles(string path)
    {
        var directory = Path.GetDirectoryName(path)!;
        string[] leftovers;
        try
        {
            if (!Directory.Exists(directory)) return;
            leftovers = Directory.GetFiles(directory, TemporaryPrefix(path) + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var removed = 0;
        foreach (var leftover in leftovers)
        {
            if (TryDelete(leftover)) removed++;
        }
        if (removed > 0) Log.Info("Removed " + removed + " temporary preference file(s) left by an interrupted write in " + directory);
    }

    static string TemporaryPrefix(string path) => "." + Path.GetFileName(path) + ".tmp-";

    /// <summary>Reads a JSON object whose members are all strings; anything else is a damaged file.</summary>
    internal static bool TryParse(string text, Dictionary<string, string> into, out string problem)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the file does not hold a JSON object";
                return false;
            }
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    problem = "the value of \"" + member.Name + "\" is not text";
                    return false;
                }
                into[member.Name] = member.Value.GetString()!;
            }
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    static void MoveAside(string path, string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (var n = 2; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n;
        try
        {
            File.Move(path, aside);
            Log.Error("Stored preferences in " + path + " are damaged (" + problem + "); moved to " + aside + " and starting with none");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Stored preferences in " + path + " are damaged (" + problem + ") and could not be moved aside (" + e.Message + "); starting with none");
        }
    }

    void WriteFile()
    {
        if (FilePath == null)
        {
            dirty = false;
            return;
        }
        var directory = Path.GetDirectoryName(FilePath)!;
        var temp = Path.Combine(directory, TemporaryPrefix(FilePath) + Guid.NewGuid().ToString("N"));
        try
        {
            AppPaths.CreatePrivateDirectory(directory);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) json.WriteString(key, value);
                    json.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            // The rename is atomic on one file system: a reader sees the old file or the new one, never a part.
            File.Move(temp, FilePath, overwrite: true);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Log.Error("Stored preferences could not be written to " + FilePath + ": " + e.Message + "; the change is kept in memory");
        }
    }

    static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
