using Orvane.Json;

namespace Orvane;

/// <summary>The serializer plugin the library's own helpers encode and decode with.</summary>
internal static class OrvaneSerializer
{
    // One shared instance; the plugin keeps no per-call state and decodes safely on several threads.
    private static readonly ISerializerPlugin Default = new SimpleJsonInstance();

    internal static ISerializerPlugin Current => Default;
}
