namespace Orvane;

/// <summary>Registry key: a contract and an instance name.</summary>
public struct PluginContractKey
{
    public PluginContract _pluginContract;
    public string _pluginName;

    public PluginContractKey(PluginContract contract, string name)
    {
        _pluginContract = contract;
        _pluginName = name ?? "";
    }
}
