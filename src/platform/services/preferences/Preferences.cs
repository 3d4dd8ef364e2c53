namespace Valto;

/// <summary>
/// The app's stored preferences: text values by text key that survive restarts. By default they live in
/// "prefs.json" under <see cref="AppPaths.DataDirectory"/>. Tests either replace the store for the whole process
/// (<see cref="Use"/>) or, to stay apart from tests running in parallel, for their own flow (<see cref="Isolate"/>).
/// </summary>
public static class Preferences
{
    static readonly AsyncLocal<PreferenceStore?> isolated = new();
    static PreferenceStore? shared;
    static readonly object gate = new();

    /// <summary>The store the calls below use.</summary>
    public static PreferenceStore Store
    {
        get
        {
            if (isolated.Value is { } own) return own;
            lock (gate) return shared ??= PreferenceStore.InDirectory(AppPaths.DataDirectory);
        }
    }

    /// <summary>Replaces the process-wide store.</summary>
    public static void Use(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (gate) shared = store;
    }

    /// <summary>Uses the store for this flow only (the caller, the tasks it starts, the main-thread work it runs) until disposed.</summary>
    public static IDisposable Isolate(PreferenceStore store)
    {
        var previous = isolated.Value;
        isolated.Value = store;
        return new Restore(previous);
    }

    /// <summary>The value stored under the key, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <summary>Stores a value under the key; it is on disk when the call returns.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>Whether a value is stored under the key.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>Removes the key and its value.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes the store to disk; every change already does.</summary>
    public static void Save() => Store.Save();

    sealed class Restore(PreferenceStore? previous) : IDisposable
    {
        public void Dispose() => isolated.Value = previous;
    }
}
