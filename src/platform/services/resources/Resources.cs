namespace Valto;

/// <summary>
/// Assets found by name: files under the "Resources" folder next to the app (any project adds files there by
/// copying them to the output directory) and assets registered in code. A name is the path under that folder
/// without its extension, so "OrvaneSDKSettings" finds "Resources/OrvaneSDKSettings.json". A missing name gives
/// null; <see cref="FindAll"/> lists every match so that a caller needing exactly one can report duplicates.
/// </summary>
public static class Resources
{
    /// <summary>The folder next to the program that holds the packaged assets.</summary>
    public const string FolderName = "Resources";

    static readonly object gate = new();
    static readonly List<string> roots = [Path.Combine(AppContext.BaseDirectory, FolderName)];
    static readonly List<Resource> registered = [];
    static Dictionary<string, List<Resource>>? index;

    /// <summary>Folders searched, in order; the app's own "Resources" folder comes first.</summary>
    public static IReadOnlyList<string> Roots
    {
        get { lock (gate) return roots.ToArray(); }
    }

    /// <summary>Adds a folder to search (a tool's asset folder, a test fixture).</summary>
    public static void AddRoot(string directory)
    {
        lock (gate)
        {
            roots.Add(Path.GetFullPath(directory));
            index = null;
        }
    }

    /// <summary>Adds a text asset under a name; disposing the handle removes it.</summary>
    public static IDisposable Register(string name, string text) => Add(new Resource(Normalize(name), null, System.Text.Encoding.UTF8.GetBytes(text), null));
    /// <summary>Adds a byte asset under a name; disposing the handle removes it.</summary>
    public static IDisposable Register(string name, byte[] bytes) => Add(new Resource(Normalize(name), null, bytes, null));

    /// <summary>Registers an object asset (a template factory, a settings record) under the name.</summary>
    public static IDisposable RegisterAsset(string name, object asset) => Add(new Resource(Normalize(name), null, null, asset));

    /// <summary>Every asset of the name: packaged files first (by folder, then file name), then code-registered ones.</summary>
    public static IReadOnlyList<Resource> FindAll(string name)
    {
        var key = Normalize(name);
        lock (gate)
        {
            var found = new List<Resource>();
            if (Index().TryGetValue(key, out var files)) found.AddRange(files);
            found.AddRange(registered.Where(r => r.Name == key));
            return found;
        }
    }

    /// <summary>The first asset of the name, or null.</summary>
    public static Resource? Find(string name) => FindAll(name).FirstOrDefault();

    /// <summary>The text of the asset of that name, or null.</summary>
    public static string? LoadText(string name) => FindAll(name).FirstOrDefault(r => r.Asset == null)?.ReadText();
    /// <summary>The bytes of the asset of that name, or null.</summary>
    public static byte[]? LoadBytes(string name) => FindAll(name).FirstOrDefault(r => r.Asset == null)?.ReadBytes();

    /// <summary>The code-registered assets of the name that are of type T.</summary>
    public static IReadOnlyList<T> LoadAll<T>(string name) where T : class =>
        FindAll(name).Select(r => r.Asset).OfType<T>().ToArray();

    /// <summary>Forgets the file index, so files added since are found.</summary>
    public static void Refresh()
    {
        lock (gate) index = null;
    }

    static IDisposable Add(Resource resource)
    {
        lock (gate) registered.Add(resource);
        return new Unregister(resource);
    }

    static string Normalize(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name.Replace('\\', '/').Trim('/');
    }

    static Dictionary<string, List<Resource>> Index()
    {
        if (index != null) return index;
        var built = new Dictionary<string, List<Resource>>(StringComparer.Ordinal);
        foreach (var root in roots)
        {
            if (!Directory.Exists(root)) continue;
            var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Where(f => !Path.GetFileName(f).StartsWith('.'))
                .Order(StringComparer.Ordinal);
            foreach (var file in files)
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                var name = Path.ChangeExtension(relative, null);
                if (!built.TryGetValue(name, out var list)) built[name] = list = [];
                list.Add(new Resource(name, file, null, null));
            }
        }
        return index = built;
    }

    sealed class Unregister(Resource resource) : IDisposable
    {
        public void Dispose()
        {
            lock (gate) registered.Remove(resource);
        }
    }
}
