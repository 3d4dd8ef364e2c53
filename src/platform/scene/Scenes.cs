namespace Valto;

/// <summary>Scenes registered in code by name; <see cref="Engine.LoadScene"/> builds one.</summary>
public static class Scenes
{
    static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>Registers (or replaces) the code that builds the scene's objects.</summary>
    public static void Register(string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (gate) builders[name] = build;
    }

    /// <summary>The builder of the scene registered under the name, or null.</summary>
    public static Action? Find(string name)
    {
        lock (gate) return builders.TryGetValue(name, out var b) ? b : null;
    }

    /// <summary>Loads a scene in the running engine.</summary>
    public static void Load(string name) => Engine.Current.LoadScene(name);
}
