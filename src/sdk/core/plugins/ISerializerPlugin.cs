namespace Orvane;

/// <summary>The one way records become JSON text and back.</summary>
public interface ISerializerPlugin : IOrvanePlugin
{
    /// <summary>Decodes JSON text into a <typeparamref name="T"/>.</summary>
    T? DeserializeObject<T>(string? json);

    /// <summary>Decodes with the given strategy; none means the current strategy.</summary>
    T? DeserializeObject<T>(string? json, object? jsonSerializerStrategy);

    /// <summary>Decodes to the plain value tree.</summary>
    object? DeserializeObject(string? json);

    /// <summary>Encodes; none when the strategy cannot encode some value.</summary>
    string? SerializeObject(object? json);

    /// <summary>Encodes a value as JSON text, with an optional strategy of the plugin's own.</summary>
    string? SerializeObject(object? json, object? jsonSerializerStrategy);
}
