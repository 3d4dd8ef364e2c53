namespace Orvane.Json;

/// <summary>The serializer plugin: every encoding and decoding of the library goes through it,
/// with the library's own strategy unless a call names another.</summary>
public class SimpleJsonInstance : ISerializerPlugin
{
    /// <summary>The strategy shared by all calls.</summary>
    public static readonly OrvaneSimpleJsonCuztomization APISerializerStrategy = new();

    /// <summary>Decodes JSON text into a <typeparamref name="T"/> with the library's strategy.</summary>
    public T? DeserializeObject<T>(string? json) => OrvaneSimpleJson.DeserializeObject<T>(json, APISerializerStrategy);

    /// <summary>
    /// Decodes JSON text into a <typeparamref name="T"/> with the given strategy, else the library's.
    /// </summary>
    public T? DeserializeObject<T>(string? json, object? jsonSerializerStrategy) =>
        OrvaneSimpleJson.DeserializeObject<T>(json, (IJsonSerializerStrategy?)jsonSerializerStrategy);

    /// <summary>
    /// Decodes JSON text into plain values: <see cref="JsonObject"/>, <see cref="JsonArray"/>, text, numbers, booleans.
    /// </summary>
    public object? DeserializeObject(string? json) => OrvaneSimpleJson.DeserializeObject(json, typeof(object), APISerializerStrategy);

    /// <summary>Encodes a value as UTF-8 JSON with the library's strategy (the bytes of <see cref="SerializeObject(object?)"/>).</summary>
    public byte[]? SerializeObjectToUtf8(object? json) => OrvaneSimpleJson.SerializeObjectToUtf8(json, APISerializerStrategy);

    /// <summary>Encodes a value as JSON text with the library's strategy.</summary>
    public string? SerializeObject(object? json) => OrvaneSimpleJson.SerializeObject(json, APISerializerStrategy);

    /// <summary>Encodes a value as JSON text with the given strategy, else the library's.</summary>
    public string? SerializeObject(object? json, object? jsonSerializerStrategy) =>
        OrvaneSimpleJson.SerializeObject(json, (IJsonSerializerStrategy?)jsonSerializerStrategy);
}
