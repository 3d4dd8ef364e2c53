namespace Orvane;

/// <summary>Keys are equal when contract and name are equal; the hash is the name's hash plus the contract's number.</summary>
public sealed class PluginContractKeyComparator : IEqualityComparer<PluginContractKey>
{
    /// <summary>Keys are equal when kind and name are.</summary>
    public bool Equals(PluginContractKey x, PluginContractKey y) =>
        x._pluginContract == y._pluginContract && string.Equals(x._pluginName, y._pluginName, StringComparison.Ordinal);

    /// <summary>A hash of kind and name.</summary>
    public int GetHashCode(PluginContractKey obj) =>
        unchecked((obj._pluginName ?? "").GetHashCode() + (int)obj._pluginContract);
}
