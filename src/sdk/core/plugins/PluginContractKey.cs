namespace Orvane;

/// <summary>Registry key: a contract and an instance name.</summary>
public struct PluginContractKey
{
    /// <summary>The plugin's kind.</summary>
    public PluginContract _pluginContract;
    /// <summary>The plugin's instance name; "" for the default one.</summary>
    public string _pluginName;

    /// <summary>The key of the plugin of that kind and name.</summary>
    public PluginContractKey(PluginContract contract, string name)
    {
        _pluginContract = contract;
        _pluginName = name ?? "";
    }
}
