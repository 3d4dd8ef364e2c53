namespace Orvane;

/// <summary>The serializer plugin the library's own helpers encode and decode with: the registered one.</summary>
internal static class OrvaneSerializer
{
    internal static ISerializerPlugin Current => PluginManager.GetPlugin<ISerializerPlugin>(PluginContract.Orvane_Serializer, "");
}
