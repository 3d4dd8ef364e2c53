namespace Valto;

/// <summary>The registry of object templates, registered in code and loaded by name.</summary>
public static class Templates
{
    static readonly Dictionary<string, Template> byName = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>Registers (or replaces) the template <paramref name="name"/>; returns it for use as a field.</summary>
    public static Template Register(string name, Func<SceneObject> build)
    {
        var template = new Template(name, build);
        lock (gate) byName[name] = template;
        return template;
    }

    /// <summary>The template registered under <paramref name="name"/>, or null.</summary>
    public static Template? Load(string name)
    {
        lock (gate) return byName.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>Whether a template of that name is registered.</summary>
    public static bool Exists(string name)
    {
        lock (gate) return byName.ContainsKey(name);
    }

    /// <summary>Builds an object from the template <paramref name="name"/>; null (with an error line) when none is registered.</summary>
    public static SceneObject? Instantiate(string name, SceneObject? parent = null)
    {
        var template = Load(name);
        if (template is null)
        {
            Log.Error($"no template is registered under the name \"{name}\"");
            return null;
        }
        return template.Instantiate(parent);
    }
}
