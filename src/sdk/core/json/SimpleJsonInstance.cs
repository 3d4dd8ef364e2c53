namespace Orvane.Json;

/// <summary>The serializer plugin: every encoding and decoding of the library goes through it,
/// with the library's own strategy unless a call names another.</summary>
public class SimpleJsonInstance : ISerializerPlugin
{
    /// <summary>The strategy shared by all calls.</summary>
    public static readonly OrvaneSimpleJsonCuztomization APISerializerStrategy = new();

    public T? DeserializeObject<T>(string? json) => OrvaneSimpleJson.DeserializeObject<T>(json, APISerializerStrategy);

    public T? DeserializeObject<T>(string? json, object? jsonSerializerStrategy) =>
        OrvaneSimpleJson.DeserializeObject<T>(json, (IJsonSerializerStrategy?)jsonSerializerStrategy);

    public object? DeserializeObject(string? json) => OrvaneSimpleJson.DeserializeObject(json, typeof(object), APISerializerStrategy);

    public string? SerializeObject(object? json) => OrvaneSimpleJson.SerializeObject(json, APISerializerStrategy);

    public string? SerializeObject(object? json, object? jsonSerializerStrategy) =>
        OrvaneSimpleJson.SerializeObject(json, (IJsonSerializerStrategy?)jsonSerializerStrategy);
}
