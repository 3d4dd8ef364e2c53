namespace Orvane.Json;

/// <summary>Maps values that are not plain JSON onto the value tree and back.</summary>
public interface IJsonSerializerStrategy
{
    /// <summary>Gives a value the encoder understands for <paramref name="input"/>; false declines.</summary>
    bool TrySerializeNonPrimitiveObject(object? input, out object? output);

    /// <summary>Converts a decoded value to <paramref name="type"/>.</summary>
    object? DeserializeObject(object? value, Type type);
}
