using System.Collections.Concurrent;
using Orvane.Json;

namespace Orvane;

/// <summary>Process-wide registry through which the serializer and the transport are found or created.</summary>
public class PluginManager
{
    private static readonly Lazy<PluginManager> instance = new(() => new PluginManager());
    /// <summary>The one registry of the process.</summary>
    public static PluginManager Instance => instance.Value;

    private readonly ConcurrentDictionary<PluginContractKey, IOrvanePlugin> plugins = new(new PluginContractKeyComparator());

    /// <summary>The plugin of that kind and name; the library's own is made on first use when none was set.</summary>
    public static T GetPlugin<T>(PluginContract contract, string instanceName = "") where T : IOrvanePlugin
    {
        var plugin = Instance.GetPluginInternal(contract, instanceName);
        if (plugin is T typed) return typed;
        throw new InvalidCastException($"The plugin registered for {contract} is a {plugin.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Replaces the plugin of that kind and name, for example with a test double.</summary>
    public static void SetPlugin(IOrvanePlugin plugin, PluginContract contract, string instanceName = "") =>
        Instance.SetPluginInternal(plugin, contract, instanceName);

    /// <summary>The instance form of <see cref="GetPlugin{T}"/>.</summary>
    public IOrvanePlugin GetPluginInternal(PluginContract contract, string name)
    {
        var key = new PluginContractKey(contract, name);
        if (plugins.TryGetValue(key, out var found)) return found;
        IOrvanePlugin created = contract switch
        {
            PluginContract.Orvane_Transport => CreateOrvaneTransportPlugin(),
            PluginContract.Orvane_Serializer => CreatePlugin<SimpleJsonInstance>(),
            _ => throw new ArgumentException("This contract is not supported", nameof(contract)),
        };
        plugins[key] = created;
        return created;
    }

    /// <summary>The instance form of <see cref="SetPlugin"/>.</summary>
    public void SetPluginInternal(IOrvanePlugin plugin, PluginContract contract, string name)
    {
        if (plugin == null) throw new ArgumentNullException(nameof(plugin), "Plugin instance cannot be null");
        plugins[new PluginContractKey(contract, name)] = plugin;
    }

    /// <summary>A new plugin of type <typeparamref name="T"/>.</summary>
    public static IOrvanePlugin CreatePlugin<T>() where T : IOrvanePlugin, new() => new T();

    /// <summary>The transport named by the settings; asked once, at the first lookup.</summary>
    public static ITransportPlugin CreateOrvaneTransportPlugin() =>
        OrvaneSettings.RequestType == WebRequestType.HttpWebRequest
            ? new OrvaneWebRequest()
            : new OrvaneEngineHttp();

    /// <summary>Test hook: forget every registered plugin so the next lookup creates the defaults again.</summary>
    internal void Clear() => plugins.Clear();
}
