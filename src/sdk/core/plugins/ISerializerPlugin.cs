namespace Orvane;

/// <summary>The one way records become JSON text and back.</summary>
public interface ISerializerPlugin : IOrvanePlugin
{
    T? DeserializeObject<T>(string? json);

    /// <summary>Decodes with the given strategy; none means the current strategy.</summary>
    T? DeserializeObject<T>(string? json, object? jsonSerializerStrategy);

    /// <summary>Decodes to the plain value tree.</summary>
    object? DeserializeObject(string? json);

    /// <summary>Encodes; none when the strategy cannot encode some value.</summary>
    string? SerializeObject(object? json);

    string? SerializeObject(object? json, object? jsonSerializerStrategy);
}
